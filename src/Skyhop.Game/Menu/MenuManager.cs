using System.Collections;
using System.Globalization;
using Skyhop.Engine;
using Skyhop.Engine.UI;
using Skyhop.Game.Services;

namespace Skyhop.Game;

/// <summary>
/// The menu scene's manager: switches the menu panels, writes the first-run defaults, shows the money and
/// which levels of the map are open, starts an open level (or plays the refusal of a locked one), brings the
/// player back to the panel they left, and runs the character shop. All it remembers between scenes is in
/// the stored progress keys.
/// </summary>
public sealed class MenuManager : Component
{
    /// <summary>The menu asks the platform for this many frames a second.</summary>
    public const int MenuFrameRate = 300;
    /// <summary>Characters 0 to 2 are owned from the first run on; the reset of bought characters keeps them.</summary>
    public const int FreeCharacters = 3;
    /// <summary>Seconds between showing a character in the shop and offering its play or buy button.</summary>
    public const float EnterButtonDelay = 0.22f;


    // Character shop
    public List<charactersmenu> characters = new();
    public List<int> characterPrices = new();
    public Button? playButton;
    public Button? buyButton;
    public EventHook cantBuyCharacter = new();
    public EventHook buyCharacter = new();

    // Map management
    public List<GameObject> menus = new();
    /// <summary>By level number: fired when a locked level is chosen.</summary>
    public List<EventHook> onMapClosed = new();
    /// <summary>By level number − 1: fired once to show the highest open level opening.</summary>
    public List<EventHook> onUnlockLevel = new();
    /// <summary>By level number − 1: fired to show each level below the highest open one as open.</summary>
    public List<EventHook> onMapUnlocked = new();
    public EventHook loadSceneFeel = new();

    // Status management
    public List<Text> moneyTxt = new();
    /// <summary>The wallet panel; the money refresh ends with its own refresh.</summary>
    public SDKAPP? sdksComponent;

    /// <summary>The panel the shop's play button returns to.</summary>
    public int currentMenu;
    /// <summary>The character shown in the shop.</summary>
    public int currentCharacter;

    static readonly WaitSeconds EnterDelay = new(EnterButtonDelay);
    bool _loading;

    protected override void Awake() => Runtime.Singles.Claim(this);

    protected override void Start()
    {
        Settings.SetInt(StoredKeys.NewMapUnlocked, 1);
        // A revive is a reload of the level it was bought in: left for the menu (or the game closed) before
        // that reload, it must not place the hero at that level's flag in whichever level starts next.
        Settings.DeleteKey(StoredKeys.Revived);
        Time.TargetFrameRate = MenuFrameRate;
        // Level 1 is always open: a save that says less (edited by hand) would lock the whole map for good.
        if (!Settings.HasKey(StoredKeys.Level) || Settings.GetInt(StoredKeys.Level) < 1) Settings.SetInt(StoredKeys.Level, 1);
        if (!Settings.HasKey(StoredKeys.Character(1)))
            for (int i = 0; i < FreeCharacters; i++) Settings.SetInt(StoredKeys.Character(i), 1);
        attMoneyTxt();
        var level = HighestOpenLevel();
        ShowOpenLevels(level);
        if (Settings.HasKey(StoredKeys.BackingGame))
        {
            setMenu(Settings.GetInt(StoredKeys.LastMenu));
            Settings.DeleteKey(StoredKeys.BackingGame);
        }
        else setMenu(0);
        Time.TimeScale = 1;
        currentCharacter = Settings.GetInt(StoredKeys.CurrentPlayer);
        // A save from a build with more characters: show the first one rather than nothing.
        if (currentCharacter < 0 || currentCharacter >= characters.Count) currentCharacter = 0;
        verifyCharacter();
    }

    /// <summary>
    /// The stored level, bounded by the scene list: one past the last level (a save from a build with more
    /// levels, or edited by hand up to 2147483647) counts as the last one, and opens every level.
    /// </summary>
    int HighestOpenLevel() => Math.Min(Settings.GetInt(StoredKeys.Level), Math.Max(1, Levels.Last(Runtime.Scenes)));

    /// <summary>Shows every level below <paramref name="level"/>, the highest open one, as open.</summary>
    void ShowOpenLevels(int level)
    {
        for (int i = 0; i < level - 1; i++) Fire(onMapUnlocked, i, nameof(onMapUnlocked));
    }

    void Fire(List<EventHook> hooks, int index, string list)
    {
        if (index >= 0 && index < hooks.Count) hooks[index]?.Invoke();
        else Runtime.Log.Write("the menu has no entry " + index + " in " + list);
    }

    // ------------------------------------------------------------ panels

    /// <summary>Shows panel n alone and remembers it as the panel shown last.</summary>
    public void setMenu(int n)
    {
        for (int i = 0; i < menus.Count; i++) menus[i]?.SetActive(i == n);
        Settings.SetInt(StoredKeys.LastMenu, n);
    }

    /// <summary>Remembers n as the panel shown last without changing the panels.</summary>
    public void SetinhaMenu(int n) => Settings.SetInt(StoredKeys.LastMenu, n);

    /// <summary>Sets the panel the shop's play button returns to.</summary>
    public void setLastMenu(int n) => currentMenu = n;

    // ------------------------------------------------------------ map

    public void LoadMapsUnlocked()
    {
        var level = HighestOpenLevel();
        ShowOpenLevels(level);
        if (Settings.HasKey(StoredKeys.NewMapUnlocked))
        {
            Fire(onUnlockLevel, level - 1, nameof(onUnlockLevel));
            Settings.DeleteKey(StoredKeys.NewMapUnlocked);
        }
    }

    /// <summary>Starts level n when it is open; a locked level only plays its refusal.</summary>
    public void StartLevel(int n)
    {
        if (Settings.GetInt(StoredKeys.Level) < n)
        {
            Fire(onMapClosed, n, nameof(onMapClosed));
            return;
        }
        // Scene 0 is this menu; a stored level past the build's last scene has nothing to load.
        if (n < 1 || n > Levels.Last(Runtime.Scenes))
        {
            Runtime.Log.Write("there is no level " + n + " in the scene list");
            return;
        }
        if (_loading) return; // one load at a time: a second press while the first loads does nothing
        _loading = true;
        StartRoutine(LoadGame(n));
    }

    IEnumerator LoadGame(int n)
    {
        loadSceneFeel.Invoke();
        // A wallet exchange still on its way settles first: its answer changes the stored money, which the
        // level reads once when it starts and writes back from then on.
        while (Runtime.GameServices.Wallet.TransfersPending > 0) yield return null;
        var load = Runtime.Scenes.LoadAsync(n);
        while (!load.IsDone) yield return null;
    }

    // ------------------------------------------------------------ money

    public void AddMoney(int amount)
    {
        Settings.SetInt(StoredKeys.Money, MoneyMath.Add(Settings.GetInt(StoredKeys.Money), amount));
        attMoneyTxt();
    }

    /// <summary>Shows the stored money on every money label, then refreshes the wallet panel.</summary>
    public void attMoneyTxt()
    {
        var money = Settings.GetInt(StoredKeys.Money).ToString(CultureInfo.InvariantCulture);
        foreach (var label in moneyTxt) if (label != null) label.text = money;
        sdksComponent?.attUI();
    }

    // ------------------------------------------------------------ pages and reset

    public void InstagramButton() => Open(Runtime.GameServices.Config.SocialPage, "social");

    public void PrivacyPolicy() => Open(Runtime.GameServices.Config.PrivacyPage, "privacy");

    void Open(string url, string what)
    {
        if (!Runtime.Services.OpenUrl(url, out var message)) Runtime.Log.Write("could not open the " + what + " page: " + message);
    }

    /// <summary>Takes back the bought characters (3 and up) and the choice of character; money is not returned.</summary>
    public void RestorePurchase()
    {
        for (int i = FreeCharacters; i < characters.Count; i++) Settings.DeleteKey(StoredKeys.Character(i));
        Settings.DeleteKey(StoredKeys.CurrentPlayer);
    }

    // ------------------------------------------------------------ character shop

    bool Owned(int n) => OwnsCharacter(Settings, n);

    /// <summary>
    /// Whether character n is owned. A store the menu has never opened owns the free characters, which the
    /// menu's first start writes: a level started straight from the command line plays them too.
    /// </summary>
    public static bool OwnsCharacter(Settings settings, int n) =>
        settings.HasKey(StoredKeys.Character(n)) || (!settings.HasKey(StoredKeys.Character(1)) && n is >= 0 and < FreeCharacters);

    /// <summary>The lowest owned character of the first <paramref name="count"/>; character 0 when none is owned.</summary>
    public static int FirstOwnedCharacter(Settings settings, int count)
    {
        for (int i = 0; i < count; i++)
            if (OwnsCharacter(settings, i)) return i;
        return 0;
    }

    /// <summary>The character the next level spawns, of <paramref name="count"/>: the chosen one when it is owned, else the first owned one.</summary>
    public static int PlayedCharacter(Settings settings, int count)
    {
        int chosen = settings.GetInt(StoredKeys.CurrentPlayer);
        return chosen >= 0 && chosen < count && OwnsCharacter(settings, chosen) ? chosen : FirstOwnedCharacter(settings, count);
    }

    charactersmenu? Entry(int n) => n >= 0 && n < characters.Count ? characters[n] : null;

    static UIMisc? Misc(Button? b) => b?.GetComponent<UIMisc>();

    /// <summary>A character without a price cannot be bought.</summary>
    int Price(int n) => n >= 0 && n < characterPrices.Count ? characterPrices[n] : int.MaxValue;

    /// <summary>Shows the character-select panel over the others.</summary>
    public void CharacterSelect()
    {
        if (menus.Count > 1) menus[1]?.SetActive(true);
    }

    public void EnterCharacterSelect()
    {
        Entry(currentCharacter)?.GameObject.SetActive(true);
        StartRoutine(waitEnter());
    }

    IEnumerator waitEnter()
    {
        yield return EnterDelay;
        if (Owned(currentCharacter)) Misc(playButton)?.Enable.Invoke();
        else
        {
            // After a reset the shown character may be one whose price was never put on the label.
            ShowPrice();
            Misc(buyButton)?.Enable.Invoke();
        }
    }

    public void QuitCharacterSelect()
    {
        Entry(currentCharacter)?.TurnOff.Invoke();
        if (Owned(currentCharacter)) Misc(playButton)?.Disable.Invoke();
        else Misc(buyButton)?.Disable.Invoke();
    }

    /// <summary>Steps n places through the characters; past either end it lands on the other end.</summary>
    public void setCharacter(int n)
    {
        int count = characters.Count;
        if (count == 0) return;
        currentCharacter += n;
        if (currentCharacter > count - 1) currentCharacter = 0;
        else if (currentCharacter < 0) currentCharacter = count - 1;
        for (int i = 0; i < count; i++)
        {
            var entry = characters[i];
            if (entry == null) continue;
            if (i == currentCharacter) entry.GameObject.SetActive(true);
            else if (entry.GameObject.ActiveInHierarchy) entry.TurnOff.Invoke();
        }
        verifyCharacter();
    }

    void verifyCharacter()
    {
        bool owned = Owned(currentCharacter);
        Misc(playButton)?.Disable.Invoke();
        Misc(buyButton)?.Disable.Invoke();
        if (owned)
        {
            Misc(playButton)?.Enable.Invoke();
            Runtime.Log.Write("tenho");
            return;
        }
        Misc(buyButton)?.Enable.Invoke();
        Runtime.Log.Write("nao tenho");
        ShowPrice();
    }

    /// <summary>Puts the shown character's price on the buy button.</summary>
    void ShowPrice()
    {
        var label = buyButton?.GameObject.GetComponentInChildren<Text>(includeInactive: true);
        if (label != null && currentCharacter >= 0 && currentCharacter < characterPrices.Count)
            label.text = "$" + characterPrices[currentCharacter].ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>While a wallet exchange is on its way the buy button is greyed and refuses, so the exchange's answer finds the money it was asked for.</summary>
    protected override void Update()
    {
        if (buyButton == null) return;
        bool free = Runtime.GameServices.Wallet.TransfersPending == 0;
        if (buyButton.interactable != free) buyButton.interactable = free;
    }

    public void BuyCharacterButton()
    {
        if (Runtime.GameServices.Wallet.TransfersPending > 0) return;
        var price = Price(currentCharacter);
        var money = Settings.GetInt(StoredKeys.Money);
        if (money < price)
        {
            cantBuyCharacter.Invoke();
            return;
        }
        Settings.SetInt(StoredKeys.Money, money - price);
        attMoneyTxt();
        Settings.SetInt(StoredKeys.Character(currentCharacter), 1);
        Entry(currentCharacter)?.GetBought.Invoke();
        buyCharacter.Invoke();
    }

    public void PlayButton()
    {
        if (!Owned(currentCharacter)) return;
        Settings.SetInt(StoredKeys.CurrentPlayer, currentCharacter);
        Entry(currentCharacter)?.GetSelectedn.Invoke();
        setMenu(currentMenu);
    }
}
