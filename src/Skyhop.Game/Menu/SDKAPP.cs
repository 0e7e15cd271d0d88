using System.Globalization;
using Skyhop.Engine;
using Skyhop.Engine.UI;
using Skyhop.Game.Services;

namespace Skyhop.Game;

/// <summary>
/// The menu's wallet panel: signs the player out whenever the menu loads, signs them in through the
/// browser, shows the signed-in or the signed-out panel, and the wallet name and coin balance. While the
/// browser sign-in waits for the player, a hint says so; after a sign-in that found no wallet to talk to, the
/// hint says that instead, until the next attempt.
/// </summary>
public sealed class SDKAPP : Component
{
    /// <summary>Each shows the signed-in player's name.</summary>
    public List<Text> userAccountNameTxts = new();
    /// <summary>Each shows the wallet's coin balance.</summary>
    public List<Text> coinBalanceTxts = new();
    /// <summary>Shown while signed out.</summary>
    public GameObject? logInUI;
    /// <summary>Shown while signed in.</summary>
    public GameObject? loggedInUI;
    /// <summary>Shown while the browser sign-in waits for the player ("finish signing in in your browser").</summary>
    public GameObject? signInHint;
    /// <summary>What the hint says after a sign-in found the wallet out of reach.</summary>
    public string unreachableText = "THE WALLET CANNOT BE REACHED";

    Text? _hintText;
    string _browserText = "";
    string? _hintShown;
    /// <summary>The last sign-in found no wallet service; the next attempt clears it.</summary>
    bool _unreachable;

    protected override void Awake()
    {
        var wallet = GameServices.Wallet;
        wallet.Initialize(init, initError);
        wallet.SignOut();
        _hintText = signInHint?.GetComponent<Text>();
        _browserText = _hintText?.text ?? "";
        signInHint?.SetActive(false);
    }

    protected override void Update()
    {
        string? hint = GameServices.Wallet.SignInInBrowser ? _browserText : _unreachable ? unreachableText : null;
        if (ReferenceEquals(hint, _hintShown)) return;
        _hintShown = hint;
        if (hint != null && _hintText != null) _hintText.text = hint;
        signInHint?.SetActive(hint != null);
    }

    void init() => Runtime.Log.Write("sucess init");

    void initError(string error) => Runtime.Log.Write("InitError" + error);

    /// <summary>Refreshes the name and balance labels when signed in.</summary>
    public void attUI()
    {
        var wallet = GameServices.Wallet;
        if (!wallet.IsSignedIn) return;
        wallet.GetBalance(onSucessMoney, LogError);
        wallet.GetUserDetails(onNameGet, LogError);
    }

    void LogError(string error) => Runtime.Log.Write("error: " + error);

    void onSucessMoney(long coins)
    {
        string text = coins.ToString(CultureInfo.InvariantCulture);
        for (int i = 0; i < coinBalanceTxts.Count; i++) if (coinBalanceTxts[i] != null) coinBalanceTxts[i].text = text;
    }

    void onNameGet(WalletUser user)
    {
        for (int i = 0; i < userAccountNameTxts.Count; i++) if (userAccountNameTxts[i] != null) userAccountNameTxts[i].text = user.DisplayName;
    }

    /// <summary>Shows the signed-in panel when signed in, else the signed-out one.</summary>
    public void logButton()
    {
        if (GameServices.Wallet.IsSignedIn)
        {
            Runtime.Log.Write("autorized");
            logInUI?.SetActive(false);
            loggedInUI?.SetActive(true);
        }
        else
        {
            loggedInUI?.SetActive(false);
            logInUI?.SetActive(true);
            Runtime.Log.Write("not autorized");
        }
    }

    /// <summary>Starts the browser sign-in.</summary>
    public void signIn()
    {
        _unreachable = false;
        GameServices.Wallet.SignIn(OnSignInComplete, OnSignInError);
    }

    void OnSignInComplete()
    {
        Runtime.Log.Write("Logged");
        if (!IsAlive) return; // the menu closed while the browser was open
        attUI();
        logButton();
    }

    void OnSignInError(string error)
    {
        Runtime.Log.Write("InitError" + error);
        _unreachable = GameServices.Wallet.ServiceUnreachable;
    }
}
