using Skyhop.Engine;
using Skyhop.Engine.UI;
using Skyhop.Game.Services;

namespace Skyhop.Game;

/// <summary>
/// One exchange button of the wallet panel: trades game money for wallet coins (withdraw), coins for money
/// (deposit), or opens the page for buying coins. Money changes only when the wallet confirms the transfer.
/// Only one transfer is on its way at a time: until its answer comes, the exchange buttons (and the shop's
/// buy button) refuse taps and show greyed, so no answer can act on money that changed after its tap.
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

    /// <summary>The coins the transfer on its way asked for.</summary>
    long _coins;
    Button? _button;

    protected override void Awake() => _button = GetComponent<Button>();

    protected override void Update()
    {
        if (_button == null || myType == TType.BuyCoins) return;
        bool free = GameServices.Wallet.TransfersPending == 0;
        if (_button.interactable != free) _button.interactable = free;
    }

    /// <summary>Does what the button is for, when signed in.</summary>
    public void ButtonTapped()
    {
        var wallet = GameServices.Wallet;
        if (!wallet.IsSignedIn) return;
        switch (myType)
        {
            case TType.BuyCoins:
                wallet.OpenBuyPage();
                break;
            case TType.Deposit:
                if (wallet.TransfersPending > 0) return;
                if (price < 0 || convertionRatio <= 0) { Runtime.Log.Write("deposit refused: price and ratio must not be negative, the ratio not zero"); return; }
                if (Settings.GetInt(StoredKeys.Money) + (long)price * convertionRatio > int.MaxValue)
                {
                    Runtime.Log.Write("deposit refused: the money would pass " + int.MaxValue);
                    return;
                }
                _coins = price;
                wallet.Transfer(-_coins, transationName, OnTransferSuccessful, OnTransferFailed);
                break;
            case TType.Withdraw:
                if (wallet.TransfersPending > 0) return;
                if (convertionRatio <= 0) { Runtime.Log.Write("withdraw refused: the ratio must be positive"); return; }
                _coins = Settings.GetInt(StoredKeys.Money) / convertionRatio;
                wallet.Transfer(_coins, transationName, OnTransferSuccessful, OnTransferFailed);
                break;
            default:
                break;
        }
        Runtime.Log.Write("button");
    }

    void OnTransferSuccessful()
    {
        long money = Settings.GetInt(StoredKeys.Money);
        if (myType == TType.Deposit) money += _coins * convertionRatio;
        else if (myType == TType.Withdraw) money -= _coins * convertionRatio;
        Settings.SetInt(StoredKeys.Money, (int)Math.Clamp(money, int.MinValue, int.MaxValue));
        Runtime.Log.Write("transition");
        var menu = MenuManager.Instance;
        if (menu != null && menu.IsAlive) menu.attMoneyTxt();
    }

    void OnTransferFailed(string error)
    {
        Runtime.Log.Write(error);
        Runtime.Log.Write("erro");
    }
}
