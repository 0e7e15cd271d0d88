using System.Numerics;
using Skyhop.Engine;
using Skyhop.Engine.Input;
using Skyhop.Engine.Rendering;
using Skyhop.Engine.UI;
using Skyhop.Game.Services;

namespace Skyhop.Game.Tests;

/// <summary>
/// The shipped interface as a player meets it: every panel by keyboard and gamepad, the touch controls,
/// every window shape, readable button text and centred labels.
/// </summary>
[Collection("menu scene")]
public class InterfaceTests(MenuScene m)
{
    static readonly Key[] Arrows = [Key.Left, Key.Right, Key.Up, Key.Down];

    /// <summary>How each panel is opened: the scene, then what brings it up.</summary>
    public static TheoryData<string, int, string> Panels => new()
    {
        { "MainPanel", 0, "" },
        { "MapPanel", 0, "PlayButton" },
        { "MapPanel", 0, "PlayButton,!MapBoards" }, // signed in to the wallet
        { "MapBoardPanel", 0, "PlayButton,!MapBoards,MapBoards" },
        { "ShopPanel", 0, "CharactersButton" },
        { "OptionsPanel", 0, "OptionsButton" },
        { "ControlsPage", 0, "OptionsButton,ControlsButton" },
        { "WalletPanel", 0, "WalletButton" },
        { "WalletPanel", 0, "WalletButton,~WalletSignInForm,!WalletWaiting" }, // waiting for the browser
        { "WalletPanel", 0, "WalletButton,~WalletSignedOut,!WalletSignedIn" },
        { "ResetConfirm", 0, "CharactersButton,ShopReset" },
        { "PausePanel", 1, "PauseButton" },
        { "OptionsPanel", 1, "PauseButton,PauseOptionsButton" },
        { "WinPanel", 1, "!WinPanel" },
        { "WinPanel", 1, "!WinPanel,!WinBoardBox,!WinBoardGhost" }, // signed in, with the leader's ghost to choose
        { "LosePanel", 1, "!LosePanel,!LoseNoticeText,!AdNoticeText" }, // with the notices it may show
        { "AdPanel", 1, "!AdPanel" },
        { "DialogPanel", 1, "!DialogPanel" },
    };

    void Open(int scene, string how) => OpenAt(scene, how, 1280, 720);

    [Theory]
    [MemberData(nameof(Panels))]
    public void Every_button_of_every_panel_is_reached_by_arrows_from_its_first_focus(string panel, int scene, string how)
    {
        Open(scene, how);
        var focus = m.Rt.Focus;
        Assert.Equal(panel, focus.Scope?.Name);
        var buttons = new List<Button>();
        focus.Scope!.GameObject.GetComponentsInChildren(buttons);
        buttons.RemoveAll(b => !b.interactable);
        Assert.NotEmpty(buttons);
        Assert.Contains(focus.Focused!, buttons);
        m.Press(Key.Down); // the first key only shows the focus
        Assert.True(focus.Visible);
        var seen = new HashSet<Button> { focus.Focused! };
        var todo = new Queue<Button>(seen);
        while (todo.Count > 0)
        {
            var from = todo.Dequeue();
            foreach (var k in Arrows)
            {
                focus.Focus(from);
                m.Press(k);
                if (focus.Focused != null && seen.Add(focus.Focused)) todo.Enqueue(focus.Focused);
            }
        }
        Assert.Equal(buttons.Select(b => b.Name).Order(), seen.Select(b => b.Name).Order());
    }

    /// <summary>A panel opened as <see cref="Open"/> does, a button on it ("level N" for the map's), an arrow and where the focus lands.</summary>
    public static TheoryData<int, string, string, Key, string> ArrowSteps => new()
    {
        { 0, "PlayButton", "level 1", Key.Left, "level 1" },                  // BACK is below, not to the left
        { 0, "PlayButton", "level 4", Key.Right, "MapNextPage" },             // the next page's arrow, not CHARACTERS below it
        { 0, "PlayButton", "MapShop", Key.Left, "MapBack" },                  // across the row, past the levels above it
        { 0, "PlayButton", "level 6", Key.Down, "MapBack" },
        { 0, "OptionsButton,ControlsButton", "ControlsReset", Key.Left, "ControlsReset" }, // the slots are above
        { 0, "OptionsButton", "TouchToggle", Key.Down, "GhostToggle" },
        { 0, "OptionsButton", "GhostToggle", Key.Down, "ControlsButton" },
        { 0, "OptionsButton", "OptionsBack", Key.Up, "GhostToggle" },         // the nearest row up
        { 0, "CharactersButton,ShopNext,ShopNext,ShopNext", "ShopNext", Key.Down, "ShopBuyButton" }, // the next row down, not RESET under it
        { 0, "CharactersButton", "ShopNext", Key.Down, "ShopPlayButton" },
        { 0, "CharactersButton", "ShopPrev", Key.Right, "ShopNext" },         // the arrows' row, not CHOOSE below
    };

    [Theory]
    [MemberData(nameof(ArrowSteps))]
    public void An_arrow_moves_the_focus_to_the_nearest_button_that_way(int scene, string how, string from, Key key, string to)
    {
        Open(scene, how);
        Button Find(string name) => name.StartsWith("level ")
            ? m.Get<LevelMap>("MenuUI").Buttons[int.Parse(name[6..]) - 1].button!
            : m.Get<Button>(name);
        m.Press(Key.Down); // shows the focus
        m.Rt.Focus.Focus(Find(from));
        Assert.Same(Find(from), m.Rt.Focus.Focused);
        m.Press(key);
        Assert.Same(Find(to), m.Rt.Focus.Focused);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_menu_is_played_with_the_keyboard_or_a_gamepad_alone(bool pad)
    {
        m.Start();
        m.ClickAt(new(1, 1)); // a mouse press on nothing hides the focus a previous test may have shown
        void Go(Key k, PadButton b) { if (pad) m.Press(b); else m.Press(k); }
        Go(Key.Down, PadButton.DpadDown);   // shows the focus on PLAY
        Go(Key.Down, PadButton.DpadDown);   // CHARACTERS
        Go(Key.Enter, PadButton.South);
        Assert.Contains(1, m.OpenPanels());
        m.Seconds(0.3);
        Go(Key.Escape, PadButton.East);     // back out of the shop
        Assert.Equal([0], m.OpenPanels());
        Go(Key.Up, PadButton.DpadUp);       // PLAY
        Go(Key.Enter, PadButton.South);
        Assert.Equal([2], m.OpenPanels());
        Assert.Equal("LevelButton", m.Rt.Focus.Focused!.Name); // the map's first level
        Go(Key.Enter, PadButton.South);
        Assert.Equal(1, m.Rt.Scenes.Active.BuildIndex);
    }

    // ---------------------------------------------------------------- touch controls

    Image[] TouchImages() => [m.Get<Image>("Ring"), m.Get<Image>("JumpButton")];

    [Fact]
    public void The_touch_controls_stay_hidden_until_touched_then_stay_for_the_run()
    {
        m.Start(scene: 1);
        Assert.All(TouchImages(), i => Assert.False(i.Enabled));
        var ring = m.Object("Ring");
        var at = m.WindowCentre(ring);
        m.Rt.Input.BeginFrame();
        m.Rt.Input.PointerPosition = at;
        m.Rt.Input.PointerDown = true;
        m.Rt.Frame(MenuScene.Dt);
        Assert.All(TouchImages(), i => Assert.True(i.Enabled));
        m.Rt.Input.BeginFrame();
        m.Rt.Input.PointerDown = false;
        m.Rt.Frame(MenuScene.Dt);
        m.Rt.GameManager!.PauseReloadButton();
        m.Frames(2);
        Assert.All(TouchImages(), i => Assert.True(i.Enabled));
    }

    [Fact]
    public void The_options_can_show_the_touch_controls_from_the_start()
    {
        m.Start(s => s.SetInt(GameOptions.TouchControlsKey, 1), scene: 1);
        Assert.All(TouchImages(), i => Assert.True(i.Enabled));
    }

    // ---------------------------------------------------------------- window shapes

    public static TheoryData<int, int> Shapes => new() { { 800, 600 }, { 1280, 720 }, { 1920, 1080 }, { 720, 1280 } };

    /// <summary>Every drawn picture and text of the open interface lies inside the window.</summary>
    /// <summary>Opens a panel as <see cref="Panels"/> says, in a window of <paramref name="w"/> x <paramref name="h"/>.</summary>
    void OpenAt(int scene, string how, int w, int h)
    {
        m.Start(null, scene, w, h);
        if (scene > 0) m.Seconds(1);
        foreach (var step in how.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            if (step[0] is '!' or '~') { m.Object(step[1..]).SetActive(step[0] == '!'); m.Frames(1); }
            else m.Click(step);
        }
        m.Seconds(0.3);
    }

    void AssertInterfaceFits(string where)
    {
        int w = m.Rt.Input.ScreenWidth, h = m.Rt.Input.ScreenHeight;
        foreach (var go in m.Rt.Objects)
        {
            if (!go.ActiveInHierarchy || go.GetComponent<RectTransform>() == null) continue;
            var img = go.GetComponent<Image>();
            var txt = go.GetComponent<Text>();
            bool drawn = (img != null && img.Enabled && img.color.A > 0) || (txt != null && txt.Enabled && txt.text.Length > 0);
            if (!drawn) continue;
            var (min, size) = m.ScreenRect(go);
            Assert.True(min.X >= -1 && min.Y >= -1 && min.X + size.X <= w + 1 && min.Y + size.Y <= h + 1,
                where + ": " + go.Name + " at " + min + " size " + size + " leaves the " + w + "x" + h + " window");
        }
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Every_panel_fits_the_window_and_the_mascot_stays_in_view(int w, int h)
    {
        foreach (var (panel, scene, how) in Panels.Select(r => ((string)r[0], (int)r[1], (string)r[2])))
        {
            OpenAt(scene, how, w, h);
            AssertInterfaceFits(panel + " at " + w + "x" + h);
        }
        m.Start(null, 0, w, h);
        var cam = Camera.Main(m.Rt)!;
        var hero = m.Object("MenuHero").Transform.Position2;
        var screen = cam.WorldToScreen(hero, w, h);
        Assert.InRange(screen.X, 0, w);
        Assert.InRange(screen.Y, 0, h);
        // Left of the menu's buttons, not under them.
        var play = m.ScreenRect(m.Object("PlayButton"));
        Assert.True(screen.X < play.Min.X, "the mascot stands at " + screen.X + ", the buttons start at " + play.Min.X);
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Every_text_of_every_panel_stays_inside_the_box_behind_it(int w, int h)
    {
        var outside = new List<string>();
        foreach (var (panel, scene, how) in Panels.Select(r => ((string)r[0], (int)r[1], (string)r[2])))
        {
            OpenAt(scene, how, w, h);
            foreach (var go in m.Rt.Objects)
            {
                var txt = go.GetComponent<Text>();
                if (!go.ActiveInHierarchy || txt == null || !txt.Enabled || txt.text.Length == 0 || go.GetComponent<RectTransform>() == null) continue;
                var box = BoxBehind(go, w);
                if (box == null) continue;
                var (min, size) = m.ScreenRect(go);
                var (boxMin, boxSize) = m.ScreenRect(box);
                // A wrapped text keeps to its own box; a line is as wide as the font draws it, placed by its alignment.
                float pixels = BuiltInFont.Pixels(txt.fontSize, go.GetComponent<RectTransform>()!.Canvas?.Scale ?? 1);
                float width = txt.wrap ? size.X : BuiltInFont.LineWidth(txt.text, pixels);
                float height = txt.wrap ? size.Y : pixels;
                float bottom = txt.wrap ? min.Y : min.Y + (size.Y - pixels) / 2;
                float left = txt.wrap ? min.X : txt.alignment switch
                {
                    TextAlign.Left => min.X,
                    TextAlign.Right => min.X + size.X - width,
                    _ => min.X + (size.X - width) / 2,
                };
                if (left < boxMin.X - 0.5f || left + width > boxMin.X + boxSize.X + 0.5f || bottom < boxMin.Y - 0.5f || bottom + height > boxMin.Y + boxSize.Y + 0.5f)
                    outside.Add(panel + " at " + w + "x" + h + ": '" + txt.text + "' spans " + new Vector2(left, bottom) + ".." + new Vector2(left + width, bottom + height)
                        + ", " + box.Name + " " + boxMin + ".." + (boxMin + boxSize));
            }
        }
        Assert.True(outside.Count == 0, string.Join("\n", outside));
    }

    [Fact]
    public void In_the_smallest_window_no_label_is_drawn_below_the_fonts_own_size()
    {
        // The desktop window is at least 640x360: smaller, the pixel font is scaled below its 10 px and
        // rows of its letters drop out.
        const int w = 640, h = 360;
        const float fontPixels = 10;
        var small = new List<string>();
        foreach (var (panel, scene, how) in Panels.Select(r => ((string)r[0], (int)r[1], (string)r[2])))
        {
            OpenAt(scene, how, w, h);
            foreach (var go in m.Rt.Objects)
            {
                var txt = go.GetComponent<Text>();
                var rect = go.GetComponent<RectTransform>();
                if (!go.ActiveInHierarchy || txt == null || !txt.Enabled || txt.text.Length == 0 || rect == null) continue;
                float pixels = BuiltInFont.Pixels(txt.fontSize, rect.Canvas?.Scale ?? 1);
                if (pixels < fontPixels) small.Add(panel + ": '" + txt.text + "' at " + pixels + " px");
            }
        }
        Assert.True(small.Count == 0, string.Join("\n", small));
    }

    /// <summary>The nearest picture drawn behind an element (a button, a panel's box), or null when only the screen-wide dimming is.</summary>
    GameObject? BoxBehind(GameObject go, int screenWidth)
    {
        for (var t = go.Transform.Parent; t != null; t = t.Parent)
        {
            var img = t.GameObject.GetComponent<Image>();
            if (img == null || !img.Enabled || img.color.A == 0 || t.GameObject.GetComponent<RectTransform>() == null) continue;
            return m.ScreenRect(t.GameObject).Size.X >= screenWidth - 1 ? null : t.GameObject;
        }
        return null;
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Every_level_keeps_its_view_wide_and_the_touch_controls_clear_of_the_hero_at_the_start(int w, int h)
    {
        for (int level = 1; level <= Levels.Last(m.Rt.Scenes); level++)
        {
            m.Start(s => s.SetInt(GameOptions.TouchControlsKey, 1), level, w, h);
            m.Seconds(0.8); // the camera settles on the hero during the start freeze
            var cam = Camera.Main(m.Rt)!;
            // As wide as the least width, unless that would show more than the level's whole height.
            float across = cam.HalfWidth(w / (float)h) * 2, high = cam.HalfHeight(w / (float)h) * 2;
            Assert.True((across >= cam.minVisibleWidth - 0.01f || (cam.maxVisibleHeight > 0 && high >= cam.maxVisibleHeight - 0.01f)) && cam.minVisibleWidth >= 16,
                "level " + level + " at " + w + "x" + h + " shows " + across + " units across and " + high + " high");
            var p = m.Rt.Player!;
            var ppu = cam.PixelsPerUnit(w, h);
            var feet = cam.WorldToScreen(p.Transform.Position2, w, h);
            // The hero's picture: about a unit wide, a unit and a half tall, standing on its position.
            var heroMin = feet - new Vector2(0.6f, 0) * ppu;
            var heroSize = new Vector2(1.2f, 1.5f) * ppu;
            foreach (var name in new[] { "Ring", "JumpButton", "Knob" })
            {
                var (min, size) = m.ScreenRect(m.Object(name));
                bool overlap = min.X < heroMin.X + heroSize.X && heroMin.X < min.X + size.X && min.Y < heroMin.Y + heroSize.Y && heroMin.Y < min.Y + size.Y;
                Assert.False(overlap, name + " covers the hero of level " + level + " at " + w + "x" + h + " (hero at " + heroMin + ", " + name + " at " + min + ")");
            }
            AssertInterfaceFits("level " + level + " at " + w + "x" + h);
        }
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Every_line_of_every_talk_is_drawn_at_a_readable_size_and_whole_in_its_box(int w, int h)
    {
        // The window's font is crisp at 10 px steps; 10 px is too small to read a talk by.
        const float readablePixels = 20;
        var faults = new List<string>();
        var lines = new List<string>();
        int talks = 0;
        for (int level = 1; level <= Levels.Last(m.Rt.Scenes); level++)
        {
            m.Start(null, level, w, h);
            var text = m.Get<Text>("DialogText");
            float pixels = BuiltInFont.Pixels(text.fontSize, text.GetComponent<RectTransform>()!.Canvas!.Scale);
            if (pixels < readablePixels) faults.Add("level " + level + " at " + w + "x" + h + ": talks are drawn " + pixels + " px tall");
            var box = m.ScreenRect(text.GameObject).Size;
            // As the window draws a wrapped text: a line a step, and only the lines the box holds whole.
            float step = MathF.Round(pixels * text.lineSpacing);
            int room = (int)MathF.Floor((box.Y + 0.5f - pixels) / step) + 1;
            var systems = new List<DialogSystem>();
            m.Rt.FindAll(systems);
            foreach (var talk in systems)
                foreach (var said in talk.dialogs)
                {
                    talks++;
                    TextWrap.Lines(said, box.X, line => BuiltInFont.LineWidth(line, pixels), lines);
                    if (lines.Count > room) faults.Add("level " + level + " at " + w + "x" + h + ": '" + said + "' takes " + lines.Count + " lines, the box holds " + room);
                }
        }
        Assert.True(talks > 0, "no talks in the levels");
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    // ---------------------------------------------------------------- polish

    [Theory]
    [MemberData(nameof(Shapes))]
    public void The_level_name_is_centred_on_the_screen_and_the_percentage_on_its_bar(int w, int h)
    {
        m.Start(null, 1, w, h);
        m.Frames(1);
        Assert.Equal("LEVEL " + m.Rt.Scenes.Active.Name, m.Get<Text>("LevelTitle").text);
        Assert.Equal("0%", m.Get<Text>("ProgressShown").text);
        var title = m.ScreenRect(m.Object("LevelTitle"));
        Assert.Equal(w / 2f, title.Min.X + title.Size.X / 2, 1);
        Assert.Equal(TextAlign.Center, m.Get<Text>("LevelTitle").alignment);
        var bar = m.ScreenRect(m.Object("ProgressBack"));
        var pct = m.ScreenRect(m.Object("ProgressShown"));
        Assert.Equal(bar.Min + bar.Size / 2, pct.Min + pct.Size / 2);
        Assert.Equal(TextAlign.Center, m.Get<Text>("ProgressShown").alignment);
    }

    static double Luminance(Color32 c)
    {
        static double Channel(byte v) { var x = v / 255.0; return x <= 0.03928 ? x / 12.92 : Math.Pow((x + 0.055) / 1.055, 2.4); }
        return 0.2126 * Channel(c.R) + 0.7152 * Channel(c.G) + 0.0722 * Channel(c.B);
    }

    static double Contrast(Color32 a, Color32 b)
    {
        double la = Luminance(a), lb = Luminance(b);
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    /// <summary>A picture's colour tinted, and seen over the white panel it sits on where the tint lets it through.</summary>
    static Color32 Times(Color32 a, Color32 b)
    {
        int alpha = b.A;
        byte Mix(int x, int y) => (byte)((x * y / 255 * alpha + 255 * (255 - alpha)) / 255);
        return new(Mix(a.R, b.R), Mix(a.G, b.G), Mix(a.B, b.B));
    }

    /// <summary>The colour a sprite shows in its middle.</summary>
    Color32 Middle(string sprite)
    {
        var parts = sprite.Split('/');
        var art = m.Session.Art[parts[0]].Sprites[parts[1]];
        var px = art.Frames[0].GetPixel(art.Width / 2, art.Height / 2);
        return new Color32((byte)(px >> 24), (byte)(px >> 16), (byte)(px >> 8));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Text_on_buttons_and_panels_reads_at_a_contrast_of_at_least_four_and_a_half(int scene)
    {
        m.Start(null, scene);
        int checkedTexts = 0;
        foreach (var go in m.Rt.Objects)
        {
            var text = go.GetComponent<Text>();
            if (text == null || text.text.Length == 0 || go.GetComponent<RectTransform>() == null) continue;
            // The picture it is written on: the nearest button or panel behind it.
            for (var t = go.Transform; t != null; t = t.Parent)
            {
                var img = t.GameObject.GetComponent<Image>();
                if (img == null || img.sprite is not ("ui/button" or "ui/panel")) continue;
                var backs = new List<Color32> { Times(Middle(img.sprite), img.color) };
                if (t.GameObject.GetComponent<MapLevelButton>() is { } level) backs.Add(Times(Middle(img.sprite), level.lockedColor));
                if (t.GameObject.GetComponent<Button>() is { } b) backs.Add(Times(Middle(img.sprite), b.disabledTint));
                foreach (var back in backs)
                    Assert.True(Contrast(text.color, back) >= 4.5, go.Name + " '" + text.text + "' on " + t.GameObject.Name + ": " + Contrast(text.color, back).ToString("F2") + ":1");
                checkedTexts++;
                break;
            }
        }
        Assert.True(checkedTexts > 20, "only " + checkedTexts + " texts on buttons and panels");
    }

    [Fact]
    public void A_revive_refused_for_money_says_why()
    {
        m.Start(null, 1);
        m.Seconds(1);
        m.Object("LosePanel").SetActive(true);
        Assert.True(m.Rt.Player!.Money < m.Rt.GameManager!.revivePrice);
        m.Click("ReviveButton");
        Assert.True(m.Shown("LoseNoticeText"));
        Assert.Equal("NOT ENOUGH MONEY", m.Get<Text>("LoseNoticeText").text);
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void The_menus_ground_reaches_the_bottom_of_any_window(int w, int h)
    {
        m.Start(null, 0, w, h);
        var cam = Camera.Main(m.Rt)!;
        float bottom = cam.Transform.Position.Y - cam.HalfHeight(w / (float)h);
        var ground = m.Object("MenuGround");
        var size = ground.GetComponent<SpriteRenderer>()!.DrawSize;
        var trees = m.Object("Trees").Transform.Position.Y;
        Assert.True(ground.Transform.Position.Y <= bottom, "the ground stops above the window's bottom edge");
        Assert.True(ground.Transform.Position.Y + size.Y >= trees, "a strip of sky shows between the trees and the ground");
    }

    [Fact]
    public void Escape_on_the_win_panel_goes_to_the_menu()
    {
        m.Start(null, 1);
        m.Seconds(1);
        m.Object("WinPanel").SetActive(true);
        m.Frames(1);
        m.Press(Key.Escape);
        Assert.Equal(0, m.Rt.Scenes.Active.BuildIndex);
    }

    [Fact]
    public void Escape_on_the_lose_panel_ends_the_revive_offer_at_once()
    {
        m.Start(s => s.SetInt(StoredKeys.Money, 50), 1);
        m.Seconds(1);
        var gm = m.Rt.GameManager!;
        m.Rt.Player!.TakeDmg(99);
        m.Seconds(gm.delaysToApearRevive + 0.1);
        Assert.Equal("LosePanel", m.Rt.Focus.Scope?.Name);
        m.Press(Key.Escape);
        Assert.False(m.Shown("LosePanel")); // nothing left to buy a revive with
        m.Seconds(1);
        Assert.NotSame(gm, m.Rt.GameManager); // the level started again, long before the offer's time was up
        Assert.False(m.Store.HasKey(StoredKeys.Revived));
        Assert.Equal(50, m.Store.GetInt(StoredKeys.Money));
    }

    [Fact]
    public void Enter_never_ends_a_rewarded_advert_and_closing_it_early_says_the_revive_needs_all_of_it()
    {
        m.Start(null, 1);
        m.Seconds(1);
        m.Rt.Player!.TakeDmg(99);
        m.Seconds(m.Rt.GameManager!.delaysToApearRevive + 0.1);
        m.Rt.Focus.Focus(m.Get<Button>("AdReviveButton"));
        m.Press(Key.Enter);
        var ad = m.Rt.FindFirst<HouseAdPanel>()!;
        Assert.True(ad.Showing);
        Assert.False(m.Shown("AdTest")); // the shipped game shows no test label
        Assert.Null(m.Rt.Focus.Focused);
        foreach (var k in new[] { Key.Enter, Key.KpEnter, Key.Enter }) m.Press(k);
        m.Press(PadButton.South);
        Assert.True(ad.Showing);

        m.Press(Key.Escape); // given up on purpose
        m.Frames(2);
        Assert.False(ad.Showing);
        Assert.True(m.Shown("AdNoticeText"));
        Assert.Equal("WATCH IT ALL TO REVIVE", m.Get<Text>("AdNoticeText").text);
        Assert.False(m.Store.HasKey(StoredKeys.Revived));
    }

    [Theory]
    [InlineData(new[] { 0, 1, 2 }, new[] { 3, 4 })] // the free characters are never promoted
    [InlineData(new[] { 0, 1, 2, 4 }, new[] { 3 })]
    [InlineData(new[] { 0, 1, 2, 3, 4 }, new int[0])] // then only the advert that promotes no one
    public void The_house_advert_promotes_only_characters_the_player_does_not_own(int[] owned, int[] promoted)
    {
        m.Start(s => { foreach (var c in owned) s.SetInt(StoredKeys.Character(c), 1); }, 1);
        var ad = m.Rt.FindFirst<HouseAdPanel>()!;
        var shown = new SortedSet<int>();
        int others = 0;
        for (int i = 0; i < 12; i++)
        {
            Assert.True(ad.Present(m.Rt.GameServices.Config.InterstitialAndroid, false, false, _ => { }));
            // A character's picture is its sheet's portrait, as in the shop.
            var picture = m.Get<Image>("AdPicture").sprite;
            if (picture.StartsWith("hero", StringComparison.Ordinal)) shown.Add(picture[4] - '0');
            else others++;
            ad.Close();
        }
        Assert.Equal(promoted, shown);
        Assert.True(others > 0);
    }

    [Fact]
    public void The_rate_button_opens_our_own_page_on_the_desktop()
    {
        m.Start(null, 1);
        m.Rt.GameManager!.RateUsButton();
        Assert.Equal([m.Rt.GameServices.Config.RatePage], ((NullPlatformServices)m.Rt.Services).Opened);
    }

    [Fact]
    public void The_desktop_log_speaks_of_our_own_advert_units_only()
    {
        m.Start(null, 1);
        m.Seconds(1);
        var lines = m.Rt.Log.Recent;
        Assert.Contains(lines, l => l.StartsWith("Loading Ad: "));
        Assert.DoesNotContain(lines, l => l.Contains("Android") || l.Contains("iOS"));
    }

    /// <summary>Panels over a level: how each opens and closes ("" when it stays up), by clicks, keys (":P") or by hand ("!X" opens, "~X" closes).</summary>
    public static TheoryData<string, string, string> LevelPanels => new()
    {
        { "PausePanel", ":P", ":Escape" },
        { "PausePanel", "PauseButton", ":P" }, // the pause key closes its own panel
        { "OptionsPanel", "PauseButton,PauseOptionsButton", "" },
        { "DialogPanel", "!DialogPanel", "~DialogPanel" },
        { "WinPanel", "!WinPanel", "" },
        { "LosePanel", "!LosePanel", "" },
    };

    void Steps(string steps)
    {
        foreach (var step in steps.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            if (step.StartsWith(':')) m.Press(Enum.Parse<Key>(step[1..]));
            else if (step.StartsWith('!') || step.StartsWith('~')) { m.Object(step[1..]).SetActive(step[0] == '!'); m.Frames(1); }
            else m.Click(step);
        }
        m.Seconds(0.2);
    }

    [Theory]
    [MemberData(nameof(LevelPanels))]
    public void Run_jump_and_pause_keys_pressed_on_a_panel_never_reach_the_level(string panel, string open, string close)
    {
        m.Start(null, 1);
        m.Seconds(1);
        var p = m.Rt.Player!;
        int jumps = 0;
        p.JumpEvent.AddListener(() => jumps++);
        Steps(open);
        Assert.Equal(panel, m.Rt.Focus.Scope?.Name);
        float scale = m.Rt.Time.TimeScale;
        var at = p.Transform.Position;

        // A player who has not seen the panel yet runs right on the keys and the stick and jumps.
        m.Rt.Input.SetKey(Key.Right, true);
        m.Rt.Input.GamepadStick = new Vector2(1, 0);
        foreach (var jump in new[] { Key.Space, Key.W }) m.Press(jump);
        m.Seconds(0.5);
        Assert.Equal(Vector2.Zero, m.Rt.Joystick!.JoystickVec);
        m.Rt.Input.SetKey(Key.Right, false);
        m.Rt.Input.GamepadStick = Vector2.Zero;
        if (panel != "PausePanel")
        {
            m.Press(Key.P); // no pause over another panel: resuming would start the game under it
            Assert.Equal((panel, scale), (m.Rt.Focus.Scope?.Name, m.Rt.Time.TimeScale));
        }

        Steps(close);
        m.Seconds(1);
        Assert.Equal(0, jumps); // nor a jump kept for later: the turning hazards count every one
        Assert.Equal(at.X, p.Transform.Position.X, 0.01f);
        Assert.Equal(at.Y, p.Transform.Position.Y, 0.01f);
        if (close.Length == 0) return;
        Assert.Null(m.Rt.Focus.Scope);
        m.Press(Key.Space);
        Assert.Equal(1, jumps);
    }

    [Fact]
    public void The_start_freeze_never_runs_the_game_under_the_pause_panel()
    {
        m.Start(null, 1);
        m.Click("PauseButton");
        m.Seconds(1.5);
        Assert.Equal(0, m.Rt.Time.TimeScale);
        m.Press(Key.Escape);
        Assert.Equal(1, m.Rt.Time.TimeScale);
    }
}
