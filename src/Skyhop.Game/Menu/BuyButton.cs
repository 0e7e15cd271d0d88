using Skyhop.Engine;
using Skyhop.Engine.UI;
using Skyhop.Game.Services;

namespace Skyhop.Game;

/// <summary>
/// One exchange button of the wallet panel: trades game money for wallet coins (withdraw), coins for money
/// (deposit), or opens the page for buying coins. Money changes only when the wallet confirms the transfer.
/// Only one transfer is on its way at a time: until its answer comes, the exchange buttons (and the shop's
/// buy button) refuse taps and show greyed, so no answer can act on money that changed after its tap. Each
/// exchange is kept in the save until its answer is applied (see <see cref="UnsettledTransfer"/>), and the
/// panel's line says what came of it.
/// </summary>
public sealed class BuyButton : Component
{
    /// <summary>The description sent with each transfer of this button.</summary>
    public string transationName = "";
    public TType myType;
    /// <summary>Deposit: the coins one tap takes from the player.</summary>
    public int price;
    /// <summary>Game money per wallet coin; must be positive.</summary>
    public int convertionRatio = 10;

    Button? _button;

    protected override void Awake() => _button = GetComponent<Button>();

    /// <summary>An exchange is on its way, or one kept from before waits to be settled.</summary>
    bool Busy => Runtime.GameServices.Wallet.TransfersPending > 0 || UnsettledTransfer.IsKept(Settings);

    protected override void Update()
    {
        if (_button == null || myType == TType.BuyCoins) return;
        bool free = !Busy;
        if (_button.interactable != free) _button.interactable = free;
    }

    /// <summary>Does what the button is for, when signed in.</summary>
    public void ButtonTapped()
    {
        var wallet = Runtime.GameServices.Wallet;
        if (!wallet.IsSignedIn) return;
        int money = Settings.GetInt(StoredKeys.Money);
        switch (myType)
        {
            case TType.BuyCoins:
                wallet.OpenBuyPage();
                break;
            case TType.Deposit:
                if (Busy) return;
                if (price <= 0 || convertionRatio <= 0) { Runtime.Log.Write("deposit refused: the price and the ratio must be positive"); return; }
                long gain = (long)price * convertionRatio;
                if (money + gain > int.MaxValue)
                {
                    Runtime.Log.Write("deposit refused: the money would pass " + int.MaxValue);
                    Panel?.Say(SDKAPP.MoneyFullLine);
                    return;
                }
                Send(UnsettledTransfer.Begin(Settings, -price, (int)gain), settling: false);
                break;
            case TType.Withdraw:
                if (Busy) return;
                if (convertionRatio <= 0) { Runtime.Log.Write("withdraw refused: the ratio must be positive"); return; }
                // Less than one coin's worth (or money below zero) buys no coin: nothing is sent.
                if (money < convertionRatio)
                {
                    Runtime.Log.Write("withdraw refused: " + money + " money is less than one coin's worth");
                    Panel?.Say(TooLittleMoneyLine());
                    return;
                }
                int coins = money / convertionRatio;
                // The wallet pays coins only for money earned in verified play: asked for more than that, it
                // would refuse the whole exchange, so the coins the money buys stop at what it pays.
                if (wallet.AllowanceCoins is long earned && earned > 0 && earned < coins) coins = (int)earned;
                Send(UnsettledTransfer.Begin(Settings, coins, -coins * convertionRatio), settling: false);
                break;
            default:
                break;
        }
        Runtime.Log.Write("button");
    }

    /// <summary>What the panel says when the money buys no coin.</summary>
    public string TooLittleMoneyLine() => "A COIN TAKES $" + convertionRatio + ": NOT ENOUGH MONEY";

    /// <summary>Sends the exchange kept unanswered from before again, under its own key.</summary>
    internal void Settle(UnsettledTransfer kept) => Send(kept, settling: true);

    void Send(UnsettledTransfer t, bool settling)
    {
        if (!settling) Panel?.Say(null);
        Runtime.GameServices.Wallet.Transfer(t.Coins, transationName, t.Key, () => OnTransferSuccessful(t, settling), e => OnTransferFailed(t, settling, e));
    }

    /// <summary>The wallet panel this button sits on, while the menu is loaded.</summary>
    SDKAPP? Panel
    {
        get
        {
            var panel = IsAlive ? GameObject.GetComponentInParent<SDKAPP>() : null;
            return panel != null && panel.IsAlive ? panel : null;
        }
    }

    void OnTransferSuccessful(UnsettledTransfer t, bool settling)
    {
        t.Apply(Settings);
        Runtime.Log.Write("transition");
        Panel?.Say(settling ? SDKAPP.SettledLine : null);
        var menu = Runtime.MenuManager;
        if (menu != null && menu.IsAlive) menu.attMoneyTxt();
    }

    void OnTransferFailed(UnsettledTransfer t, bool settling, string error)
    {
        Runtime.Log.Write(error);
        Runtime.Log.Write("erro");
        var failure = Runtime.GameServices.Wallet.LastFailure;
        if (failure == WalletFailure.Unconfirmed)
        {
            Panel?.TransferUnconfirmed(); // still kept: the next sign-in sends it again
            return;
        }
        t.Forget(Settings);
        Panel?.TransferRefused(failure, settling);
    }
}
