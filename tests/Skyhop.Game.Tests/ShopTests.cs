/*
 * Drives the shipped menu through its character shop with clicks and key presses, then checks open
 * panels, stored keys, labels and sprites. The menu scene is shared by the test collection, so
 * each test starts it afresh, directly or through OpenShop, and may seed the stored settings
 * first. StepTo walks the arrows to an entry, and buying or choosing there writes to the store.
 * Some tests go on into a level to check that the character spawned agrees with the shop.
 */
using Skyhop.Engine;
using Skyhop.Engine.Input;
using Skyhop.Engine.Rendering;
using Skyhop.Engine.UI;

namespace Skyhop.Game.Tests;

/// <summary>The shipped character shop: browsing, buying, choosing, and the chosen character in the next level.</summary>
[Collection("menu scene")]
public class ShopTests(MenuScene m)
{
    /// <summary>
    /// Panel indices as OpenPanels reports them and as the last menu is stored.
    /// </summary>
    const int Main = 0, Shop = 1, Map = 2;
    /// <summary>
    /// The two characters that cost money: indices 0 to 2 are the free ones.
    /// </summary>
    const int Bolt = 3, Shade = 4;

    /// <summary>
    /// Read from the running menu, so the tests follow the shipped prices instead of repeating
    /// them.
    /// </summary>
    int Price(int i) => m.Menu.characterPrices[i];

    /// <summary>Opens the shop from the main panel and waits for its button.</summary>
    void OpenShop(Action<Settings>? seed = null)
    {
        m.Start(seed);
        m.Click("CharactersButton");
        // The entry's button is held back for the delay after entering; the extra 0.05 s carries
        // the test past it.
        m.Seconds(MenuManager.EnterButtonDelay + 0.05);
    }

    /// <summary>
    /// Goes forward only and relies on the wrap at the end: from 4 to 2 takes three clicks, through
    /// 0 and 1. The index must be one of the shop's entries, or the loop does not end.
    /// </summary>
    void StepTo(int character)
    {
        while (m.Menu.currentCharacter != character) m.Click("ShopNext");
    }

    [Fact]
    public void Five_characters_with_their_own_prices_portraits_and_looks()
    {
        m.Start();
        var menu = m.Menu;
        Assert.Equal(5, menu.characters.Count);
        Assert.Equal(menu.characters.Count, menu.characterPrices.Count);
        Assert.Equal([0, 0, 0], menu.characterPrices.Take(MenuManager.FreeCharacters));
        Assert.True(Price(Bolt) > 0 && Price(Shade) > Price(Bolt));
        // A set drops duplicates, so a count of five below means that no two characters share a
        // portrait.
        var portraits = new HashSet<string>();
        for (int i = 0; i < menu.characters.Count; i++)
        {
            Assert.Equal(i, menu.characters[i].myIndex);
            portraits.Add(menu.characters[i].GameObject.Transform.Find("Portrait")!.GameObject.GetComponent<Engine.UI.Image>()!.sprite);
        }
        Assert.Equal(5, portraits.Count);
        // The shop's order is the level's order of character templates: entry i's portrait is the look level play spawns for i.
        foreach (var (i, portrait) in portraits.Select((p, i) => (i, p)))
        {
            // Character i is stored as owned as well as chosen, because a choice the player does
            // not own gives way to the first owned one.
            m.Start(s => { s.SetInt(StoredKeys.Character(i), 1); s.SetInt(StoredKeys.CurrentPlayer, i); }, scene: 1);
            // The part of the sprite name before the slash is the sheet, as "hero2" in
            // "hero2/idle".
            Assert.Equal(portrait.Split('/')[0], m.Rt.Player!.GetComponent<Animator>()!.sheet);
        }
    }

    [Fact]
    public void Opening_the_shop_shows_the_chosen_character_and_offers_its_button_after_a_moment()
    {
        // All five are owned, so the shown entry depends on the stored choice of 2 alone and the
        // buy button has no reason to appear.
        m.Start(s => { for (int i = 0; i < 5; i++) s.SetInt(StoredKeys.Character(i), 1); s.SetInt(StoredKeys.CurrentPlayer, 2); });
        m.Click("CharactersButton");
        Assert.Equal([Main, Shop], m.OpenPanels()); // the shop opens over the panel it came from
        Assert.True(m.Shown("CharacterEntry2"));
        Assert.True(m.Shown("ShopPlayButton")); // the menu's first frame already offered it
        m.Click("ShopBack");
        Assert.Equal([Main], m.OpenPanels());
        Assert.False(m.Shown("CharacterEntry2"));
        // Coming in again: the entry at once, its button a moment later.
        m.Click("CharactersButton");
        Assert.True(m.Shown("CharacterEntry2"));
        Assert.False(m.Shown("ShopPlayButton"));
        m.Seconds(MenuManager.EnterButtonDelay + 0.05);
        Assert.True(m.Shown("ShopPlayButton"));
        Assert.False(m.Shown("ShopBuyButton"));
    }

    [Theory]
    [InlineData(4, 1, 0)]
    [InlineData(0, -1, 4)]
    [InlineData(3, 2, 0)] // no modulo: any step past the end lands on 0
    [InlineData(1, 1, 2)]
    [InlineData(2, -3, 4)]
    public void Stepping_wraps_to_the_other_end(int from, int step, int expected)
    {
        OpenShop();
        // Sets the index without showing the entry, so the step starts from any position. From 3 a
        // step of 2 gives 5, past the last index 4, and lands on 0; from 2 a step of -3 gives -1
        // and lands on 4.
        m.Menu.currentCharacter = from;
        m.Menu.setCharacter(step);
        Assert.Equal(expected, m.Menu.currentCharacter);
        // Exactly one entry may be visible, so the one stepped away from must be hidden too.
        for (int i = 0; i < 5; i++) Assert.Equal(i == expected, m.Shown("CharacterEntry" + i));
    }

    [Fact]
    public void Stepping_onto_the_entry_already_shown_does_not_show_it_again()
    {
        OpenShop();
        // Showing an entry logs one of these two lines, so an unchanged count proves that a step
        // of 0 did not show it again.
        int before = m.Rt.Log.Recent.Count(l => l is "imunlocked" or "ImLocked");
        m.Menu.setCharacter(0);
        Assert.Equal(before, m.Rt.Log.Recent.Count(l => l is "imunlocked" or "ImLocked"));
        Assert.True(m.Shown("CharacterEntry0"));
    }

    [Fact]
    public void A_character_not_owned_gets_the_buy_button_with_its_price_an_owned_one_the_play_button()
    {
        OpenShop();
        StepTo(Bolt);
        Assert.True(m.Shown("ShopBuyButton"));
        Assert.False(m.Shown("ShopPlayButton"));
        Assert.Equal("$" + Price(Bolt), m.Get<Engine.UI.Text>("ShopBuyButtonLabel").text);
        Assert.True(m.Object("CharacterEntry3").Transform.Find("EntryLock")!.GameObject.ActiveInHierarchy);
        // Two steps back from 3 reach 1, a free character, which brings the play button back.
        m.Click("ShopPrev");
        m.Click("ShopPrev");
        Assert.Equal(1, m.Menu.currentCharacter);
        Assert.True(m.Shown("ShopPlayButton"));
        Assert.False(m.Shown("ShopBuyButton"));
        Assert.Equal("$" + Price(Bolt), m.Get<Engine.UI.Text>("ShopBuyButtonLabel").text); // the price label keeps its text
    }

    [Theory]
    [InlineData(0, true)]   // money exactly the price: bought, nothing left
    [InlineData(15, true)]
    [InlineData(-1, false)] // one short: refused, with the reason on screen
    public void Buying_takes_the_price_when_money_allows(int moneyOverPrice, bool bought)
    {
        OpenShop();
        StepTo(Bolt);
        int money = Price(Bolt) + moneyOverPrice;
        // The store starts without money here, so this sum is the whole balance: a purchase leaves
        // just the surplus, 0 or 15, and a refusal leaves the sum untouched.
        m.Menu.AddMoney(money);
        m.Click("ShopBuyButton");
        Assert.Equal(bought, m.Store.HasKey(StoredKeys.Character(Bolt)));
        Assert.Equal(bought ? moneyOverPrice : money, m.Store.GetInt(StoredKeys.Money));
        Assert.Equal(bought, m.Shown("ShopPlayButton"));
        Assert.Equal(!bought, m.Shown("ShopBuyButton"));
        Assert.Equal(!bought, m.Shown("ShopNoticeText"));
        Assert.Equal(m.Store.GetInt(StoredKeys.Money).ToString(), m.Get<Engine.UI.Text>("ShopMoney").text);
        var portrait = m.Object("CharacterEntry3").Transform.Find("Portrait")!.GameObject;
        // The portrait object is active only once the character is owned.
        Assert.Equal(bought, portrait.ActiveSelf);
    }

    [Fact]
    public void Bought_with_the_keyboard_the_focus_goes_to_choose_which_takes_the_character()
    {
        OpenShop();
        StepTo(Bolt);
        m.Menu.AddMoney(Price(Bolt));
        m.Press(Key.Down); // shows the focus
        m.Rt.Focus.Focus(m.Get<Button>("ShopBuyButton"));
        m.Press(Key.Enter);
        Assert.True(m.Store.HasKey(StoredKeys.Character(Bolt)));
        // The purchase hides the button that had the focus, so the focus must move on for the next
        // Enter to choose the character.
        Assert.Equal("ShopPlayButton", m.Rt.Focus.Focused?.Name);
        m.Press(Key.Enter);
        Assert.Equal(Bolt, m.Store.GetInt(StoredKeys.CurrentPlayer));
    }

    [Theory]
    [InlineData(false, Main)] // from the main panel: back to it
    [InlineData(true, Map)]   // from the map: back to the map
    public void Choosing_an_owned_character_stores_it_and_returns_to_the_panel_the_shop_came_from(bool fromMap, int back)
    {
        m.Start();
        // The shop can be entered from two panels and has to remember which, so both ways in are
        // tried.
        if (fromMap) { m.Click("PlayButton"); m.Click("MapShop"); }
        else m.Click("CharactersButton");
        m.Seconds(0.3);
        StepTo(2);
        m.Click("ShopPlayButton");
        Assert.Equal(2, m.Store.GetInt(StoredKeys.CurrentPlayer));
        // A single open panel shows that the shop closed as well as that the right panel is back.
        Assert.Equal([back], m.OpenPanels());
        Assert.Equal(back, m.Store.GetInt(StoredKeys.LastMenu));
        Assert.Equal("hero2/idle", m.Get<SpriteRenderer>("MenuHero").sprite); // the mascot shows the choice
    }

    [Fact]
    public void The_play_button_does_nothing_for_a_character_not_owned()
    {
        OpenShop();
        StepTo(Shade);
        // Called directly, since the button is hidden for a character not owned: the method itself
        // must refuse.
        m.Menu.PlayButton();
        Assert.False(m.Store.HasKey(StoredKeys.CurrentPlayer));
        Assert.Contains(Shop, m.OpenPanels());
    }

    [Fact]
    public void A_bought_and_chosen_character_is_the_one_the_next_level_spawns()
    {
        // The money has to cover the shipped price of the dearest character.
        OpenShop(s => s.SetInt(StoredKeys.Money, 100));
        StepTo(Shade);
        m.Click("ShopBuyButton");
        m.Click("ShopPlayButton");
        Assert.Equal(Shade, m.Store.GetInt(StoredKeys.CurrentPlayer));
        m.Click("PlayButton");
        m.Click(LevelButton(1));
        Assert.Equal(1, m.Rt.Scenes.Active.BuildIndex);
        Assert.Equal("hero4", m.Rt.Player!.GetComponent<Animator>()!.sheet);
    }

    /// <summary>
    /// Gives the map's button for a level a name that Click can find, and returns it. Levels count
    /// from 1 and the list from 0. The name goes on the live object, so call this after the menu
    /// scene has started.
    /// </summary>
    string LevelButton(int level)
    {
        var b = m.Get<LevelMap>("MenuUI").Buttons[level - 1];
        b.GameObject.Name = "LevelButton" + level;
        return b.GameObject.Name;
    }

    [Fact]
    public void Resetting_the_shop_asks_first_then_takes_back_what_was_bought_and_shows_it_at_once()
    {
        OpenShop(s => { s.SetInt(StoredKeys.Money, 100); s.SetInt(StoredKeys.Character(Bolt), 1); s.SetInt(StoredKeys.CurrentPlayer, Bolt); });
        Assert.True(m.Shown("ShopPlayButton"));
        Assert.Equal("hero3/idle", m.Get<SpriteRenderer>("MenuHero").sprite);
        m.Click("ShopReset");
        // The first click only asks; the bought character must survive the answer No.
        Assert.True(m.Shown("ResetConfirm"));
        m.Click("ResetNo");
        Assert.True(m.Store.HasKey(StoredKeys.Character(Bolt)));
        m.Click("ShopReset");
        m.Click("ResetYes");
        m.Seconds(0.3);
        Assert.False(m.Store.HasKey(StoredKeys.Character(Bolt)));
        Assert.False(m.Store.HasKey(StoredKeys.CurrentPlayer));
        // The reset takes back characters and the choice but leaves the money as it was, with no
        // refund.
        Assert.Equal(100, m.Store.GetInt(StoredKeys.Money));
        Assert.True(m.Shown("ShopBuyButton"));
        Assert.False(m.Shown("ShopPlayButton"));
        Assert.Equal("$" + Price(Bolt), m.Get<Engine.UI.Text>("ShopBuyButtonLabel").text); // the price it would take
        // The choice is gone with them: the menu's hero shows the character the next level spawns.
        Assert.Equal("hero0/idle", m.Get<SpriteRenderer>("MenuHero").sprite);
    }

    /// <summary>Which shop entry shows the chosen mark, of those the arrows step through ('-' for none on the shown one).</summary>
    string Marks()
    {
        var shown = new System.Text.StringBuilder();
        for (int i = 0; i < m.Menu.characters.Count; i++)
        {
            // A mark counts only while its entry is shown, so every entry is stepped onto in turn.
            // The result has one letter per entry, "--C--" for entry 2, and the shop is left on
            // the last one.
            StepTo(i);
            shown.Append(m.Menu.characters[i].GameObject.Transform.Find("Chosen")!.GameObject.ActiveInHierarchy ? 'C' : '-');
        }
        return shown.ToString();
    }

    [Theory]
    // the stored choice (-1: none), characters bought beyond the free ones → the entry marked as chosen
    [InlineData(-1, new int[0], "C----")]
    [InlineData(2, new int[0], "--C--")]
    [InlineData(Shade, new[] { Shade }, "----C")]
    [InlineData(Shade, new int[0], "C----")] // a choice the player does not own: the level plays the first owned one
    public void The_shop_marks_the_character_the_next_level_spawns(int chosen, int[] bought, string marks)
    {
        OpenShop(s =>
        {
            // For -1 the key is not written at all, which is the state of a player who has never
            // chosen.
            if (chosen >= 0) s.SetInt(StoredKeys.CurrentPlayer, chosen);
            foreach (var b in bought) s.SetInt(StoredKeys.Character(b), 1);
        });
        Assert.Equal(marks, Marks());
    }

    [Fact]
    public void Choosing_a_character_moves_the_mark_to_it()
    {
        OpenShop();
        StepTo(2);
        // Choosing closes the shop, so it is opened again to read the marks as they are after the
        // choice.
        m.Click("ShopPlayButton");
        m.Click("CharactersButton");
        m.Seconds(MenuManager.EnterButtonDelay + 0.05);
        Assert.Equal("--C--", Marks());
    }

    [Fact]
    public void Every_character_shows_its_own_run_in_motion()
    {
        OpenShop();
        for (int i = 0; i < m.Menu.characters.Count; i++)
        {
            StepTo(i);
            var look = m.Menu.characters[i].GameObject.Transform.Find("Motion")!.GameObject.GetComponent<Image>()!;
            Assert.Equal("hero" + i + "/run", look.sprite);
            // Collects the distinct animation frames seen over 30 game frames. More than two are
            // required, so a still picture or a flicker between two frames fails.
            var frames = new HashSet<int>();
            for (int f = 0; f < 30; f++) { frames.Add(look.Frame); m.Frames(1); }
            Assert.True(frames.Count > 2, "character " + i + " stands still: frames " + string.Join(",", frames));
        }
    }
}
