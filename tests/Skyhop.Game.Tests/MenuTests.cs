/*
 * Drives the real menu scene through the shared MenuScene, whose Start empties the store, applies
 * the test's seed and only then loads the scene, so a seed is the whole saved state a test begins
 * with. Tests then click buttons or call the menu manager, and read the outcome from the stored
 * keys, the open panels, the map's buttons and the active build index, where 0 is the menu and a
 * level's index is its number. The session is shared by the collection, so anything set on the
 * runtime that Start does not reset must be undone by the test. The test with twelve levels runs a
 * session of its own on an altered copy of the content.
 */
using Skyhop.Engine;
using Skyhop.Engine.Input;
using Skyhop.Engine.UI;
using Skyhop.Game.Services;

namespace Skyhop.Game.Tests;

/// <summary>The shipped menu scene: first-run defaults, panels, the way back from a level, the map, money and pages.</summary>
[Collection("menu scene")]
public class MenuTests(MenuScene m)
{
    /// <summary>
    /// Indexes into the menu manager's panel list, and also the values kept under LastMenu. They
    /// are constants so that the InlineData attributes can use them.
    /// </summary>
    const int Main = 0, Shop = 1, Map = 2, Options = 3;

    /// <summary>
    /// Builds a seed for Start out of whole-number keys; a test that needs floats or conditions
    /// writes its own lambda.
    /// </summary>
    static Action<Settings> Keys(params (string Key, int Value)[] keys) => s => { foreach (var (k, v) in keys) s.SetInt(k, v); };

    [Fact]
    public void A_first_run_writes_the_defaults_and_opens_the_main_panel()
    {
        m.Start();
        var s = m.Store;
        Assert.Equal(1, s.GetInt(StoredKeys.Level));
        // Characters 0, 1 and 2 are given on a first run; 3 and 4 stay without a key.
        for (int i = 0; i < 5; i++) Assert.Equal(i < 3, s.HasKey(StoredKeys.Character(i)));
        Assert.Equal(0, s.GetInt(StoredKeys.Money));
        Assert.False(s.HasKey(StoredKeys.CurrentPlayer));
        Assert.Equal([Main], m.OpenPanels());
        Assert.Equal(0, s.GetInt(StoredKeys.LastMenu));
        Assert.True(s.HasKey(StoredKeys.NewMapUnlocked));
        Assert.Equal(MenuManager.MenuFrameRate, m.Rt.Time.TargetFrameRate);
        // No level shows open before the map is shown; showing it plays level 1 opening and uses up the flag.
        var map = m.Get<LevelMap>("MenuUI");
        Assert.All(map.Buttons, b => Assert.False(b.IsOpen));
        m.Click("PlayButton");
        Assert.Equal([Map], m.OpenPanels());
        Assert.True(map.Buttons[0].IsOpen);
        Assert.All(map.Buttons.Skip(1), b => Assert.False(b.IsOpen));
        Assert.False(s.HasKey(StoredKeys.NewMapUnlocked));
    }

    [Theory]
    [InlineData(new[] { 1 }, new[] { 1 })]          // "Ch1" alone: nothing is written, character 0 stays unowned
    [InlineData(new[] { 1, 4 }, new[] { 1, 4 })]
    [InlineData(new int[0], new[] { 0, 1, 2 })]
    [InlineData(new[] { 0, 2 }, new[] { 0, 1, 2 })] // only "Ch1" is tested
    public void The_free_characters_are_seeded_only_when_Ch1_is_missing(int[] owned, int[] expected)
    {
        m.Start(s => { foreach (var i in owned) s.SetInt(StoredKeys.Character(i), 1); });
        // Turns the stored keys back into a list of owned indexes, so one comparison catches both
        // a missing character and one too many.
        Assert.Equal(expected, Enumerable.Range(0, 5).Where(i => m.Store.HasKey(StoredKeys.Character(i))));
    }

    [Theory]
    [InlineData(true, 2, new[] { Map })]
    [InlineData(true, Options, new[] { Options })]
    [InlineData(true, -1, new[] { Main })]  // "LastMenu" absent reads 0
    [InlineData(false, 2, new[] { Main })]  // a cold start opens panel 0 whatever was shown last
    [InlineData(true, 9, new int[0])]       // past the list: every panel hidden
    public void Coming_back_from_a_level_reopens_the_panel_left(bool backing, int lastMenu, int[] open)
    {
        m.Start(s =>
        {
            if (backing) s.SetInt(StoredKeys.BackingGame, 1);
            // A negative case value leaves the key out altogether, which tests the absent key
            // rather than a stored -1.
            if (lastMenu >= 0) s.SetInt(StoredKeys.LastMenu, lastMenu);
        });
        Assert.Equal(open, m.OpenPanels());
        Assert.False(m.Store.HasKey(StoredKeys.BackingGame));
        // The index is kept as it was on a return, even 9, which opens nothing; an absent one
        // becomes Max(-1, 0) = 0. A cold start overwrites the stored 2 with 0.
        Assert.Equal(backing ? Math.Max(lastMenu, 0) : 0, m.Store.GetInt(StoredKeys.LastMenu));
        // Loading the menu again without playing: panel 0.
        m.Start(null);
        Assert.Equal([Main], m.OpenPanels());
    }

    [Fact]
    public void Set_menu_past_the_end_hides_every_panel_and_still_stores_the_index()
    {
        m.Start();
        m.Menu.setMenu(7);
        Assert.Empty(m.OpenPanels());
        Assert.Equal(7, m.Store.GetInt(StoredKeys.LastMenu));
        // Unlike setMenu, this call only stores the index: 2 names a real panel, yet nothing
        // opens.
        m.Menu.SetinhaMenu(2);
        Assert.Empty(m.OpenPanels());
        Assert.Equal(2, m.Store.GetInt(StoredKeys.LastMenu));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void The_map_shows_the_levels_below_the_highest_open_and_plays_the_highest_opening(int level)
    {
        m.Start(Keys((StoredKeys.Level, level)));
        var buttons = m.Get<LevelMap>("MenuUI").Buttons;
        Assert.Equal(Levels.Last(m.Rt.Scenes), buttons.Count); // one button per level of the scene list, none for the ending
        // Button i stands for level i + 1. With a stored level of 3, buttons 0 and 1 are open
        // before the map is shown, and showing it opens button 2 as well. The minimum keeps the
        // expected count within a shorter scene list.
        int open = Math.Min(level, buttons.Count);
        for (int i = 0; i < buttons.Count; i++) Assert.Equal(i < level - 1, buttons[i].IsOpen);
        m.Menu.setMenu(Map);
        for (int i = 0; i < buttons.Count; i++) Assert.Equal(i < open, buttons[i].IsOpen);
        Assert.False(m.Store.HasKey(StoredKeys.NewMapUnlocked));
        // A second showing in the same visit: the open levels again, no opening (the flag is used up).
        m.Menu.setMenu(Main);
        m.Menu.setMenu(Map);
        Assert.Equal(open, buttons.Count(b => b.IsOpen));
    }

    /// <summary>Stands for the level number one past the last level of the scene list, however many it holds.</summary>
    const int OnePastTheLast = -1;

    [Theory]
    [InlineData(OnePastTheLast)]
    [InlineData(1000)]
    [InlineData(int.MaxValue)]
    public void A_stored_level_past_the_scene_list_counts_as_the_last_one(int stored)
    {
        // Attribute arguments must be constants, so the real number is worked out here from the
        // loaded scene list.
        if (stored == OnePastTheLast) stored = Levels.Last(m.Rt.Scenes) + 1;
        var lines = new List<string>();
        // Collects the log to prove that the oversized level never makes the menu look up an entry
        // it lacks. The runtime is shared, so the sink has to be cleared in the finally block or
        // later tests would go on writing into this list.
        m.Rt.Log.Sink = lines.Add;
        try
        {
            m.Start(Keys((StoredKeys.Level, stored)));
            m.Click("PlayButton");
        }
        finally { m.Rt.Log.Sink = null; }
        Assert.All(m.Get<LevelMap>("MenuUI").Buttons, b => Assert.True(b.IsOpen));
        Assert.DoesNotContain(lines, l => l.StartsWith("the menu has no entry", StringComparison.Ordinal));
        Assert.Equal(stored, m.Store.GetInt(StoredKeys.Level)); // the save keeps its own number
    }

    [Fact]
    public void An_open_level_starts_and_a_locked_one_is_refused_with_a_reason()
    {
        m.Start(Keys((StoredKeys.Level, 1)));
        m.Click("PlayButton");
        var buttons = m.Get<LevelMap>("MenuUI").Buttons;
        // Level 2 is locked at a stored level of 1, so the click must leave the menu scene active
        // and only bring up the message.
        m.Click(ButtonName(buttons[1].GameObject));
        Assert.True(m.Shown("MapMessageText"), "the refusal says why");
        Assert.Equal(0, m.Rt.Scenes.Active.BuildIndex);
        m.Seconds(2.5);
        Assert.False(m.Shown("MapMessageText"));

        m.Click(ButtonName(buttons[0].GameObject));
        Assert.Equal(1, m.Rt.Scenes.Active.BuildIndex);
        Assert.NotNull(m.Rt.Player);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-7)]
    public void A_stored_level_below_1_opens_level_1_as_a_first_run_does(int stored)
    {
        m.Start(Keys((StoredKeys.Level, stored)));
        // A value below 1 is rewritten in the store itself, whereas one past the last level is
        // kept as saved.
        Assert.Equal(1, m.Store.GetInt(StoredKeys.Level));
        m.Click("PlayButton");
        var buttons = m.Get<LevelMap>("MenuUI").Buttons;
        Assert.Equal([true, false], buttons.Take(2).Select(b => b.IsOpen));
        m.Click(ButtonName(buttons[0].GameObject));
        Assert.Equal(1, m.Rt.Scenes.Active.BuildIndex);
    }

    [Fact]
    public void A_revive_left_for_the_menu_before_it_reloads_does_not_carry_into_another_level()
    {
        // Level 2 is stored so that it may be started later, and 50 coins cover the revive bought
        // in level 1.
        m.Start(Keys((StoredKeys.Level, 2), (StoredKeys.Money, 50)), scene: 1);
        m.Seconds(1);
        m.Rt.Player!.TakeDmg(99);
        m.Seconds(1.2); // the lose panel is up
        m.Rt.GameManager!.ReviveButton();
        m.Press(Key.Escape); // within the second before the level reloads at its flag
        m.Click("QuitButton");
        m.Frames(2);
        Assert.Equal(0, m.Rt.Scenes.Active.BuildIndex);
        // A Revived flag still stored here would be picked up by the next level's manager, so the
        // menu must have dropped it by now.
        Assert.False(m.Store.HasKey(StoredKeys.Revived));
        m.Menu.StartLevel(2);
        m.Frames(2);
        var start = m.Object(GameManager.StartMarkerName).Transform.Position;
        // Starting at the marker shows that level 2 began afresh and not at a position saved in
        // level 1.
        Assert.Equal(start.X, m.Rt.Player!.Transform.Position.X, 0.01f);
    }

    [Fact]
    public void Back_from_a_level_the_maps_focus_is_on_the_level_just_played()
    {
        const int level = 3;
        // The stored level is 4 while level 3 is played, so the test can tell focus on the level
        // just left from focus on the highest open one.
        m.Start(Keys((StoredKeys.Level, 4), (StoredKeys.LastMenu, Map)), scene: level);
        m.Seconds(1);
        m.Rt.GameManager!.QuitGame();
        m.Frames(3);
        Assert.Equal([Map], m.OpenPanels());
        Assert.Same(m.Get<LevelMap>("MenuUI").Buttons[level - 1].button, m.Rt.Focus.Focused);
        m.Press(Key.Enter); // the focus is shown by the first key: Enter plays the level again
        m.Frames(2);
        Assert.Equal(level, m.Rt.Scenes.Active.BuildIndex);
    }

    /// <summary>The map's buttons share one template name: give the one under test a name of its own.</summary>
    static string ButtonName(GameObject go)
    {
        // MenuScene.Click finds an object by name and takes the first live match, so with the
        // shared name it could pick another level's button.
        var b = go.GetComponent<MapLevelButton>()!;
        go.Name = "LevelButton" + b.level;
        return go.Name;
    }

    [Fact]
    public void A_build_with_more_levels_gets_more_map_buttons_on_more_pages_without_a_change_to_the_menu()
    {
        // Works in a temporary folder, so rewriting scenes.json leaves the shipped content as it
        // is.
        var dir = Directory.CreateTempSubdirectory("skyhop-levels-").FullName;
        try
        {
            CopyTree(MenuScene.ContentDir(), dir);
            // Twelve levels: the shipped first level twelve times over.
            var scenes = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Path.Combine(dir, "scenes.json")))!;
            var list = scenes["scenes"]!.AsArray();
            // The level is cloned before the list is cut back to its first entry, the menu. It is
            // cloned again for each addition because a JsonNode can have only one parent.
            var level = list[1]!.DeepClone();
            while (list.Count > 1) list.RemoveAt(1);
            for (int i = 1; i <= 12; i++) { var l = level.DeepClone(); l["name"] = i.ToString(); list.Add(l); }
            File.WriteAllText(Path.Combine(dir, "scenes.json"), scenes.ToJsonString());

            using var session = GameSession.Create(dir, null);
            session.Runtime.Settings.SetInt(StoredKeys.Level, 10);
            session.Start(0);
            session.Runtime.Frame(MenuScene.Dt);
            var map = session.Runtime.FindFirst<LevelMap>()!;
            var menu = session.Runtime.MenuManager!;
            Assert.Equal(12, map.Buttons.Count);
            Assert.Equal(["1", "12"], new[] { map.Buttons[0].label!.text, map.Buttons[11].label!.text });
            // A page holds eight levels: 1 to 8 on page 0 and 9 to 12 on page 1, which is where
            // the stored level 10 falls.
            Assert.Equal(2, map.PageCount);
            Assert.Equal(1, map.Page); // the page of the highest open level
            // Page 1 is the last page, so only the way back is offered.
            Assert.True(map.nextPage!.GameObject.ActiveSelf == false && map.previousPage!.GameObject.ActiveSelf);
            Assert.True(menu.onMapUnlocked.Count >= 12 && menu.onUnlockLevel.Count >= 12 && menu.onMapClosed.Count >= 13);
            menu.setMenu(2);
            Assert.Equal(10, map.Buttons.Count(b => b.IsOpen));
            map.PreviousPage();
            Assert.All(map.Buttons, b => Assert.Equal(b.level <= 8, b.GameObject.ActiveSelf));
            // Level 11 is one above the stored 10, so it exists but is still locked.
            menu.StartLevel(11);
            Assert.True(session.Runtime.FindByName("MapMessageText") != null, "level 11 is refused with its message");
            // Set before the level is started, so that the single frame below is enough to reach
            // it.
            session.Runtime.Scenes.PrepareInForeground = true;
            menu.StartLevel(10);
            session.Runtime.Frame(MenuScene.Dt);
            Assert.Equal(10, session.Runtime.Scenes.Active.BuildIndex);
        }
        finally { Directory.Delete(dir, true); }
    }

    static void CopyTree(string from, string to)
    {
        // Folders come first because File.Copy does not create missing ones. It does not overwrite
        // either, so the target must not already hold these files.
        foreach (var d in Directory.GetDirectories(from, "*", SearchOption.AllDirectories)) Directory.CreateDirectory(d.Replace(from, to));
        foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories)) File.Copy(f, f.Replace(from, to));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    [InlineData(99)]
    public void Start_level_ignores_numbers_that_name_no_level(int n)
    {
        // A stored 99 opens every level, so a refusal can only come from the number itself.
        m.Start(Keys((StoredKeys.Level, 99)));
        m.Menu.StartLevel(n);
        m.Frames(2);
        Assert.Equal(0, m.Rt.Scenes.Active.BuildIndex);
    }

    [Fact]
    public void Add_money_has_no_lower_bound_and_every_money_label_follows()
    {
        m.Start(Keys((StoredKeys.Money, 20)));
        Assert.All(m.Menu.moneyTxt, t => Assert.Equal("20", t.text));
        m.Menu.AddMoney(-50);
        // 20 - 50 = -30 is stored as it is, not stopped at 0.
        Assert.Equal(-30, m.Store.GetInt(StoredKeys.Money));
        Assert.Equal(4, m.Menu.moneyTxt.Count); // the main menu, the shop, the map and the wallet panel
        Assert.All(m.Menu.moneyTxt, t => Assert.Equal("-30", t.text));
    }

    [Theory]
    [InlineData("SocialButton", nameof(GameConfig.SocialPage))]
    [InlineData("PrivacyButton", nameof(GameConfig.PrivacyPage))]
    public void The_page_buttons_open_the_configured_addresses(string button, string page)
    {
        m.Start();
        m.Click(button);
        // The case carries only the property's name, since an attribute cannot read the
        // configuration; the address is fetched by reflection from the running game. Start clears
        // the list of opened pages, so exactly one entry is expected.
        var expected = (string)typeof(GameConfig).GetProperty(page)!.GetValue(m.Rt.GameServices.Config)!;
        Assert.Equal([expected], ((NullPlatformServices)m.Rt.Services).Opened);
        Assert.StartsWith("https://", expected);
    }

    [Theory]
    [InlineData(5)]
    [InlineData(3)]
    public void Restore_purchase_takes_back_bought_characters_and_the_choice_only(int characters)
    {
        m.Start(s =>
        {
            for (int i = 0; i < 5; i++) s.SetInt(StoredKeys.Character(i), 1);
            s.SetInt(StoredKeys.CurrentPlayer, 4);
            s.SetInt(StoredKeys.Money, 7);
            s.SetFloat(GameOptions.MusicVolumeKey, 0.3f);
            s.SetInt(PlayerControls.KeySetting(PlayerAction.Jump, 0), 25);
        });
        // Shortens the menu's own list while the store still holds all five keys. With three
        // characters left, Ch3 and Ch4 are unknown to the menu and must survive; only the current
        // choice goes.
        m.Menu.characters.RemoveRange(characters, m.Menu.characters.Count - characters);
        // Taken after the menu has started, so keys written by its startup are not mistaken for
        // changes made by the restore.
        var before = m.Store.Snapshot();
        m.Menu.RestorePurchase();
        var after = m.Store.Snapshot();
        var gone = before.Keys.Except(after.Keys).ToArray();
        // Sorting makes the comparison independent of the order in which the snapshot lists its
        // keys.
        Assert.Equal(characters == 5 ? new[] { "Ch3", "Ch4", "CurrentPlayer" } : new[] { "CurrentPlayer" }, gone.Order());
        Assert.All(after, kv => Assert.Equal(before[kv.Key], kv.Value)); // money and options untouched
    }
}
