using System.Globalization;
using Skyhop.Engine;
using Skyhop.Engine.UI;
using Skyhop.Game.Services;

namespace Skyhop.Game;

/// <summary>
/// The menu's wallet panel: signs the player out whenever the menu loads, signs them in through the
/// browser, shows the signed-in or the signed-out panel, and the wallet name and coin balance. While the
/// browser sign-in waits for the player, the panel shows the sign-in page's address (to copy into a browser
/// that did not open) and a way to stop waiting. One line on the panel says what the sign-in waits for, or
/// what went wrong last (a cancelled or timed-out sign-in, a wallet out of reach, a refused or unconfirmed
/// transfer, coins the player's play has not earned), until the next attempt. Signed in, it says how many
/// more coins the wallet pays for the player's money.
/// </summary>
public sealed class SDKAPP : Component
{
    public const string FinishInBrowserLine = "FINISH SIGNING IN IN YOUR BROWSER";
    public const string BrowserNotOpenedLine = "NO BROWSER OPENED: COPY THE ADDRESS BELOW INTO ONE";
    public const string CopiedLine = "ADDRESS COPIED: PASTE IT INTO YOUR BROWSER";
    public const string NotCopiedLine = "THE ADDRESS CANNOT BE COPIED HERE: TYPE IT INTO YOUR BROWSER";
    public const string CancelledLine = "SIGN-IN CANCELLED";
    public const string TimedOutLine = "SIGN-IN TIMED OUT";
    public const string UnreachableLine = "THE WALLET CANNOT BE REACHED";
    public const string SignInFailedLine = "THE WALLET DID NOT SIGN YOU IN: TRY AGAIN";
    public const string SignedOutLine = "THE WALLET SIGNED YOU OUT: SIGN IN AGAIN";
    public const string UnconfirmedLine = "TRANSFER NOT CONFIRMED YET: IT WILL BE SETTLED AT THE NEXT SIGN-IN";
    public const string SettlingLine = "SETTLING THE TRANSFER NOT CONFIRMED BEFORE";
    public const string SettledLine = "THE TRANSFER NOT CONFIRMED BEFORE IS SETTLED";
    public const string NotMadeLine = "THE TRANSFER NOT CONFIRMED BEFORE WAS NOT MADE";
    public const string TooFewCoinsLine = "NOT ENOUGH COINS IN THE WALLET";
    public const string RefusedLine = "THE WALLET REFUSED THE TRANSFER";
    public const string MoneyFullLine = "YOUR MONEY CANNOT GROW ANY FURTHER";
    /// <summary>The allowance line while the wallet pays no coins for the player's money.</summary>
    public const string EarnCoinsText = "WIN LEVELS TO EARN COINS FOR YOUR MONEY";

    /// <summary>Each shows the signed-in player's name.</summary>
    public List<Text> userAccountNameTxts = new();
    /// <summary>Each shows the wallet's coin balance.</summary>
    public List<Text> coinBalanceTxts = new();
    /// <summary>Shown while signed out.</summary>
    public GameObject? logInUI;
    /// <summary>Shown while signed in.</summary>
    public GameObject? loggedInUI;
    /// <summary>The panel's one line (a text): what the sign-in waits for, or what went wrong last.</summary>
    public GameObject? statusLine;
    /// <summary>Signed out: the sign-in button and its note, hidden while a sign-in waits for the browser.</summary>
    public GameObject? signInForm;
    /// <summary>Shown while a sign-in waits for the browser: the address and the buttons to copy it and to stop waiting.</summary>
    public GameObject? waitingUI;
    /// <summary>Shows the sign-in page's address while a sign-in waits for the browser.</summary>
    public Text? signInAddressTxt;
    /// <summary>Signed in: how many more coins the wallet pays for the player's money.</summary>
    public Text? allowanceTxt;

    Text? _lineText;
    /// <summary>The line shown, or null.</summary>
    string? _line;
    /// <summary>The sign-in address the panel shows; null while no sign-in waits for the browser.</summary>
    string? _address;
    readonly List<BuyButton> _buttons = new();

    protected override void Awake()
    {
        var wallet = Runtime.GameServices.Wallet;
        wallet.Initialize(init, initError);
        wallet.SignOut();
        _lineText = statusLine?.GetComponent<Text>();
        Say(null);
        waitingUI?.SetActive(false);
        signInForm?.SetActive(true);
    }

    protected override void Update()
    {
        var wallet = Runtime.GameServices.Wallet;
        var address = wallet.SignInAddress;
        if (ReferenceEquals(address, _address)) return;
        _address = address;
        bool waiting = address != null;
        signInForm?.SetActive(!waiting);
        waitingUI?.SetActive(waiting);
        if (waiting)
        {
            if (signInAddressTxt != null) signInAddressTxt.text = address!;
            Say(wallet.SignInBrowserFailed ? BrowserNotOpenedLine : FinishInBrowserLine);
        }
        else if (_line is FinishInBrowserLine or BrowserNotOpenedLine or CopiedLine or NotCopiedLine) Say(null);
    }

    /// <summary>Puts <paramref name="line"/> on the panel's one line; null hides it.</summary>
    public void Say(string? line)
    {
        _line = line;
        if (line != null && _lineText != null) _lineText.text = line;
        statusLine?.SetActive(line != null);
    }

    /// <summary>The line shown now, or null.</summary>
    public string? Line => _line;

    void init() => Runtime.Log.Write("sucess init");

    void initError(string error) => Runtime.Log.Write("InitError" + error);

    /// <summary>Refreshes the name and balance labels when signed in.</summary>
    public void attUI()
    {
        var wallet = Runtime.GameServices.Wallet;
        if (!wallet.IsSignedIn) return;
        wallet.GetBalance(onSucessMoney, OnRefreshError);
        wallet.GetUserDetails(onNameGet, OnRefreshError);
    }

    /// <summary>A refresh that failed: the wallet gone, or the sign-in no longer known to it.</summary>
    void OnRefreshError(string error)
    {
        Runtime.Log.Write("error: " + error);
        if (!IsAlive) return;
        var failure = Runtime.GameServices.Wallet.LastFailure;
        if (failure == WalletFailure.Unreachable) Say(UnreachableLine);
        else if (failure == WalletFailure.SignedOut) SignedOutByTheWallet();
    }

    void onSucessMoney(long coins)
    {
        if (_line == UnreachableLine) Say(null); // it answers again
        string text = coins.ToString(CultureInfo.InvariantCulture);
        for (int i = 0; i < coinBalanceTxts.Count; i++) if (coinBalanceTxts[i] != null) coinBalanceTxts[i].text = text;
        if (allowanceTxt != null) allowanceTxt.text = AllowanceText(Runtime.GameServices.Wallet.AllowanceCoins);
    }

    /// <summary>The allowance line: the coins the wallet still pays for the player's money (nothing while it is not known).</summary>
    public static string AllowanceText(long? coins) => coins switch
    {
        null => "",
        <= 0 => EarnCoinsText,
        1 => "YOUR WINS HAVE EARNED 1 MORE COIN",
        _ => "YOUR WINS HAVE EARNED " + coins.Value.ToString(CultureInfo.InvariantCulture) + " MORE COINS",
    };

    /// <summary>The line for a withdraw refused as more coins than the player's play earned; <paramref name="coins"/>: what it would pay.</summary>
    public static string NotEarnedLine(long? coins) => coins is > 0
        ? "NOT EARNED IN PLAY YET: AT MOST " + coins.Value.ToString(CultureInfo.InvariantCulture) + (coins == 1 ? " COIN NOW" : " COINS NOW")
        : "NOT EARNED IN PLAY YET: " + EarnCoinsText;

    void onNameGet(WalletUser user)
    {
        for (int i = 0; i < userAccountNameTxts.Count; i++) if (userAccountNameTxts[i] != null) userAccountNameTxts[i].text = user.DisplayName;
    }

    /// <summary>Shows the signed-in panel when signed in, else the signed-out one.</summary>
    public void logButton()
    {
        if (Runtime.GameServices.Wallet.IsSignedIn)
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
        Say(null);
        Runtime.GameServices.Wallet.SignIn(OnSignInComplete, OnSignInError);
    }

    /// <summary>Stops waiting for the browser: the sign-in ends and the game no longer listens for it.</summary>
    public void cancelSignIn()
    {
        var wallet = Runtime.GameServices.Wallet;
        if (wallet.SignInPending) wallet.CancelSignIn();
    }

    /// <summary>Puts the sign-in page's address on the clipboard, for a browser opened by hand.</summary>
    public void copySignInAddress()
    {
        var address = Runtime.GameServices.Wallet.SignInAddress;
        if (address == null) return;
        bool copied = Runtime.Services.CopyText(address, out var message);
        if (!copied) Runtime.Log.Write("wallet: cannot copy the sign-in address: " + message);
        Say(copied ? CopiedLine : NotCopiedLine);
    }

    void OnSignInComplete()
    {
        Runtime.Log.Write("Logged");
        if (!IsAlive) return; // the menu closed while the browser was open
        attUI();
        logButton();
        SettleKeptTransfer();
        Runtime.GameServices.Uploads.Pump(); // won runs kept for the wallet go now
    }

    void OnSignInError(string error)
    {
        Runtime.Log.Write("InitError" + error);
        var wallet = Runtime.GameServices.Wallet;
        if (!IsAlive || wallet.SignInPending) return; // a newer sign-in speaks for itself
        Say(wallet.LastFailure switch
        {
            WalletFailure.SignInCancelled => CancelledLine,
            WalletFailure.SignInTimedOut => TimedOutLine,
            WalletFailure.Unreachable => UnreachableLine,
            _ => SignInFailedLine,
        });
    }

    /// <summary>An exchange kept unanswered from before goes again, under its own key, before any other.</summary>
    void SettleKeptTransfer()
    {
        var kept = UnsettledTransfer.Load(Settings);
        if (kept == null) return;
        _buttons.Clear();
        loggedInUI?.GetComponentsInChildren(_buttons, includeInactive: true);
        var button = _buttons.Find(b => b.myType == kept.Direction);
        _buttons.Clear();
        if (button == null)
        {
            Runtime.Log.Write("wallet: no exchange button sends a " + kept.Direction + " to settle");
            return;
        }
        Say(SettlingLine);
        button.Settle(kept);
    }

    /// <summary>An exchange got no sure answer: it is kept, and the next sign-in settles it.</summary>
    internal void TransferUnconfirmed()
    {
        Say(UnconfirmedLine);
        Runtime.GameServices.Wallet.SignOut();
        logButton();
    }

    /// <summary>The wallet said no to an exchange (or to the one settled from before); no money moved.</summary>
    internal void TransferRefused(WalletFailure failure, bool settling)
    {
        if (failure == WalletFailure.SignedOut) { SignedOutByTheWallet(); return; }
        Say(settling ? NotMadeLine : failure switch
        {
            WalletFailure.TooFewCoins => TooFewCoinsLine,
            WalletFailure.NotEarned => NotEarnedLine(Runtime.GameServices.Wallet.AllowanceCoins),
            _ => RefusedLine,
        });
        if (allowanceTxt != null && failure == WalletFailure.NotEarned) allowanceTxt.text = AllowanceText(Runtime.GameServices.Wallet.AllowanceCoins);
    }

    void SignedOutByTheWallet()
    {
        Say(SignedOutLine);
        logButton();
    }
}
