/*
 * Checks the boards of best times through the real menu: results are put on a wallet service, the
 * player signs in, and the test clicks or loads its way to a board and reads the texts drawn
 * there. Each test starts its own WalletMenu on the menu scene that the test class is given. A
 * board fills some frames after it opens, so the tests wait with RunUntil for one telling text
 * before they read the others. Column reads a column of rows by object name, and AtEveryShape
 * measures a whole board at a list of window sizes.
 */
using Skyhop.Engine;
using Skyhop.Engine.Input;
using Skyhop.Engine.UI;

namespace Skyhop.Game.Tests;

/// <summary>The levels' boards of best times on the win panel and the map, against the game's own wallet service.</summary>
[Collection("menu scene")]
public class LeaderBoardTests(MenuScene m)
{
    /// <summary>
    /// The rows are found by object name, board, column and a number from 0: "WinBoard" and "Rank"
    /// give WinBoardRank0 first. Empty rows are returned too, as empty texts, so the result has
    /// LeaderBoard.Lines entries.
    /// </summary>
    string[] Column(string board, string column) =>
        Enumerable.Range(0, LeaderBoard.Lines).Select(i => m.Get<Text>(board + column + i).text).ToArray();

    [Fact]
    public async Task Signed_in_the_win_panel_shows_the_top_five_with_the_players_row_marked_and_their_place()
    {
        await using var w = await WalletMenu.StartAsync(m);
        // Six results for five rows: Fay's 70 s is the one that must drop off. Two times are
        // faster than the player's 45 s, which makes the place 3, and Di and Ed tie at 50 s.
        foreach (var (name, seconds) in new[] { ("Bo", 40.5), ("Cy", 41.25), (WalletMenu.ShownName, 45.0), ("Di", 50.0), ("Ed", 50.0), ("Fay", 70.0) })
            await w.PutOnBoard(name, 2, seconds);
        w.SignIn();
        m.Rt.Scenes.Load(2);
        m.Frames(2);
        m.Object("WinPanel").SetActive(true);
        m.Frames(1);
        Assert.True(m.Shown("WinBoardBox"));
        // Read one frame after the panel opens, before the service's answer is waited for, so the
        // board must already say that it is sending.
        Assert.Equal(LeaderBoard.SendingText, m.Get<Text>("WinBoardNote").text);
        w.RunUntil(() => m.Get<Text>("WinBoardName0").text == "Bo", "the board");

        Assert.Equal(["1.", "2.", "3.", "4.", "4."], Column("WinBoard", "Rank")); // equal times share a place
        Assert.Equal(["Bo", "Cy", WalletMenu.ShownName, "Di", "Ed"], Column("WinBoard", "Name"));
        Assert.Equal(["0:40.50", "0:41.25", "0:45.00", "0:50.00", "0:50.00"], Column("WinBoard", "Time"));
        var board = m.Get<LeaderBoard>("WinBoard");
        Assert.Equal([board.lineColor, board.lineColor, board.ownColor, board.lineColor, board.lineColor],
            Enumerable.Range(0, LeaderBoard.Lines).Select(i => m.Get<Text>("WinBoardName" + i).color));
        // The note has to be empty again here: the sending text must go once the rows are in.
        Assert.Equal((LeaderBoard.PlacePrefix + "3", "0:45.00", ""), (m.Get<Text>("WinBoardPlace").text, m.Get<Text>("WinBoardPlaceTime").text, m.Get<Text>("WinBoardNote").text));

        // Signed out, the win panel has no board.
        w.Client.SignOut();
        // Turned off and on again so that the panel opens anew with nobody signed in, rather than
        // staying open through the sign-out.
        m.Object("WinPanel").SetActive(false);
        m.Object("WinPanel").SetActive(true);
        m.Frames(1);
        Assert.False(m.Shown("WinBoardBox"));
    }

    [Fact]
    public async Task Signed_in_the_map_opens_the_boards_on_the_level_in_focus_and_steps_through_every_level()
    {
        await using var w = await WalletMenu.StartAsync(m); // the player has a 60 s win of level 1
        await w.PutOnBoard("Bo", 2, 33);
        m.Click("WalletBack");
        m.Click("PlayButton");
        Assert.False(m.Shown("MapBoards"), "signed out, the map has no boards");
        m.Click("MapBack");
        m.Click("WalletButton");
        w.SignIn();
        m.Click("WalletBack");
        m.Click("PlayButton");
        Assert.True(m.Shown("MapBoards"));
        m.Press(Key.Down); // shows the focus: on the first level, as signed out, not on BEST TIMES above the levels
        Assert.Same(m.Get<LevelMap>("MenuUI").Buttons[0].button, m.Rt.Focus.Focused);

        m.Click("MapBoards");
        // The open board takes the focus scope, which keeps the focus inside the panel and off the
        // map behind it.
        Assert.Equal("MapBoardPanel", m.Rt.Focus.Scope?.Name);
        w.RunUntil(() => m.Get<Text>("MapBoardName0").text == WalletMenu.ShownName, "level 1's board");
        Assert.Equal("LEVEL 1 " + LeaderBoard.TitleText, m.Get<Text>("MapBoardTitle").text);
        Assert.Equal((LeaderBoard.PlacePrefix + "1", "1:00.00"), (m.Get<Text>("MapBoardPlace").text, m.Get<Text>("MapBoardPlaceTime").text));

        m.Click("MapBoardNext");
        w.RunUntil(() => m.Get<Text>("MapBoardName0").text == "Bo", "level 2's board");
        // Level 2 holds Bo's time only, so the four other rows must be blank and nothing of level
        // 1's board may remain.
        Assert.Equal(["Bo", "", "", "", ""], Column("MapBoard", "Name"));
        // The player is signed in but has no time on level 2, so the place line says so while the
        // note stays empty.
        Assert.Equal((LeaderBoard.NoPlaceText, ""), (m.Get<Text>("MapBoardPlace").text, m.Get<Text>("MapBoardNote").text));
        m.Click("MapBoardPrev");
        m.Click("MapBoardPrev"); // from the first level round to the last
        // The last level and its name come from the scene list, so the check still holds when
        // levels are added.
        int last = Levels.Last(m.Rt.Scenes);
        Assert.Equal("LEVEL " + m.Rt.Scenes.List[last].Name + " " + LeaderBoard.TitleText, m.Get<Text>("MapBoardTitle").text);
        w.RunUntil(() => m.Get<Text>("MapBoardNote").text == LeaderBoard.EmptyText, "the empty board");

        // Escape closes the board alone and leaves the map open beneath it.
        m.Press(Key.Escape);
        Assert.False(m.Shown("MapBoardPanel"));
        Assert.True(m.Shown("MapPanel"));

        // With the focus on a level's button, the boards open on that level.
        m.Press(Key.Down);
        // Buttons[1] is level 2. The board last showed the empty last level, so Bo can only appear
        // if opening follows the focus and not the level shown before.
        m.Rt.Focus.Focus(m.Get<LevelMap>("MenuUI").Buttons[1].button!);
        m.Get<LevelMap>("MenuUI").OpenBoard();
        w.RunUntil(() => m.Get<Text>("MapBoardName0").text == "Bo", "level 2's board from its button");
    }

    [Fact]
    public async Task A_wallet_out_of_reach_is_said_on_the_board()
    {
        await using var w = await WalletMenu.StartAsync(m);
        w.SignIn();
        // Only the leaderboard paths are refused; the rest still passes, so the player stays
        // signed in and the failure is the board's own.
        w.Proxy.Rule = (path, _) => path.StartsWith("/api/leaderboards/", StringComparison.Ordinal) ? Wallet.Tests.WalletProxy.Answer.Gone : Wallet.Tests.WalletProxy.Answer.Pass;
        m.Click("WalletBack");
        m.Click("PlayButton");
        m.Click("MapBoards");
        w.RunUntil(() => m.Get<Text>("MapBoardNote").text == LeaderBoard.UnreachableText, "the failed board");
        Assert.All(Column("MapBoard", "Name"), n => Assert.Equal("", n));
    }

    [Fact]
    public async Task A_full_board_of_the_longest_names_and_times_is_drawn_whole_in_its_box_at_every_window_shape()
    {
        string longest = new('W', 40); // the service's longest shown name, in the font's widest letter
        await using var w = await WalletMenu.StartAsync(m, shownName: longest, earned: 0);
        for (int level = 1; level <= 2; level++)
        {
            // Five names of 39 down to 35 letters, so that they differ. 5999.99 s is 99:59.99, the
            // longest time with two digits of minutes.
            for (int i = 0; i < LeaderBoard.Lines; i++) await w.PutOnBoard(longest[..(39 - i)], level, 5999.99);
            // The player's far slower time comes after five equal ones, so the place is 6 and the
            // line below the rows is filled as well. Both levels get this, as the map opens on
            // level 1 and the win panel is tried on level 2.
            await w.PutOnBoard(longest, level, 9e9);
        }
        w.SignIn();
        m.Click("WalletBack");
        m.Click("PlayButton");
        m.Click("MapBoards");
        w.RunUntil(() => m.Get<Text>("MapBoardPlace").text == LeaderBoard.PlacePrefix + "6", "the map's board");
        var faults = new List<string>();
        AtEveryShape("MapBoardBox", faults);
        m.Rt.Scenes.Load(2);
        m.Frames(2);
        m.Object("WinPanel").SetActive(true);
        w.RunUntil(() => m.Get<Text>("WinBoardPlace").text == LeaderBoard.PlacePrefix + "6", "the win panel's board");
        AtEveryShape("WinBoardBox", faults);
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    /// <summary>Every text of the board in <paramref name="boxName"/> as the window draws it (cut where it is cut), inside its own rectangle and the board's box, and the box in the window; every note the board says in as many lines as its box holds.</summary>
    void AtEveryShape(string boxName, List<string> faults)
    {
        // Every note is measured, whichever one the board shows at the moment. The window size is
        // set back to 1280x720 at the end, since the scene is used by other tests too.
        var notes = new[] { LeaderBoard.LoadingText, LeaderBoard.SendingText, LeaderBoard.UnreachableText, LeaderBoard.EmptyText };
        var lines = new List<string>();
        foreach (var shape in InterfaceTests.Shapes)
        {
            (m.Rt.Input.ScreenWidth, m.Rt.Input.ScreenHeight) = ((int)shape[0], (int)shape[1]);
            // A frame has to run after the size changes, or the rectangles would still be those of
            // the previous shape.
            m.Frames(1);
            string at = " at " + shape[0] + "x" + shape[1];
            var (boxMin, boxSize) = m.ScreenRect(m.Object(boxName));
            if (boxMin.X < -1 || boxMin.Y < -1 || boxMin.X + boxSize.X > m.Rt.Input.ScreenWidth + 1 || boxMin.Y + boxSize.Y > m.Rt.Input.ScreenHeight + 1)
                faults.Add(boxName + at + " leaves the window");
            var texts = new List<Text>();
            m.Object(boxName).GetComponentsInChildren(texts);
            foreach (var t in texts)
            {
                var go = t.GameObject;
                var (min, size) = m.ScreenRect(go);
                // Font size in real pixels at the canvas's present scale; the widths, the line
                // step and the height check below all build on it.
                float pixels = BuiltInFont.Pixels(t.fontSize, go.GetComponent<RectTransform>()!.Canvas!.Scale);
                float Width(string line) => BuiltInFont.LineWidth(line, pixels);
                if (min.X < boxMin.X - 0.5f || min.X + size.X > boxMin.X + boxSize.X + 0.5f || min.Y < boxMin.Y - 0.5f || min.Y + size.Y > boxMin.Y + boxSize.Y + 0.5f)
                    faults.Add(go.Name + at + " reaches out of " + boxName);
                if (t.wrap)
                {
                    float step = MathF.Round(pixels * t.lineSpacing);
                    // The first line needs the font's height and each further one a step. With 20
                    // pixels, a step of 24 and a box 70 high, (70.5 - 20) / 24 gives 2, plus 1
                    // makes 3 lines.
                    int room = (int)MathF.Floor((size.Y + 0.5f - pixels) / step) + 1;
                    foreach (var note in notes)
                    {
                        TextWrap.Lines(note, size.X, Width, lines);
                        if (lines.Count > room) faults.Add(go.Name + at + ": '" + note + "' takes " + lines.Count + " lines, the box holds " + room);
                    }
                    continue;
                }
                // A text that may be cut is measured as cut, so a long name passes if its
                // shortened form fits; other texts must fit in full.
                string drawn = t.cut ? TextWrap.Cut(t.text, size.X, Width) : t.text;
                if (Width(drawn) > size.X + 0.5f || pixels > size.Y + 0.5f) faults.Add(go.Name + at + ": '" + drawn + "' is larger than its box");
            }
        }
        (m.Rt.Input.ScreenWidth, m.Rt.Input.ScreenHeight) = (1280, 720);
    }
}
