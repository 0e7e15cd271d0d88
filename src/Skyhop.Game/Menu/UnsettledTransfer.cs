using System.Globalization;
using System.Security.Cryptography;
using Skyhop.Engine;

namespace Skyhop.Game;

/// <summary>
/// A wallet exchange the game has sent and not yet heard the outcome of. It is kept in the save from just
/// before it is sent until its answer is applied, so one whose answer was lost (every try timed out after
/// the wallet made it, or the game closed meanwhile) is sent again under the same key at the next sign-in:
/// the wallet makes a transfer once per key and answers a repeat as the first, and the money follows then.
/// </summary>
public sealed class UnsettledTransfer
{
    const int KeyPieces = 4;
    static readonly string[] KeyNames = Enumerable.Range(0, KeyPieces).Select(StoredKeys.WalletTransferKey).ToArray();

    /// <summary>The idempotency key: 32 hex digits.</summary>
    public string Key { get; }
    /// <summary>Positive: coins to the player's wallet (a withdraw); negative: coins out of it (a deposit).</summary>
    public int Coins { get; }
    /// <summary>What the game's money gains when the wallet has made it (negative for a withdraw).</summary>
    public int Money { get; }

    UnsettledTransfer(string key, int coins, int money) => (Key, Coins, Money) = (key, coins, money);

    public TType Direction => Coins < 0 ? TType.Deposit : TType.Withdraw;

    /// <summary>Keeps a new exchange under a fresh random key, before it is sent.</summary>
    public static UnsettledTransfer Begin(Settings s, int coins, int money)
    {
        Span<int> pieces = stackalloc int[KeyPieces];
        RandomNumberGenerator.Fill(System.Runtime.InteropServices.MemoryMarshal.AsBytes(pieces));
        for (int i = 0; i < KeyPieces; i++) s.SetInt(KeyNames[i], pieces[i]);
        s.SetInt(StoredKeys.WalletTransferCoins, coins);
        s.SetInt(StoredKeys.WalletTransferMoney, money);
        return Load(s)!;
    }

    /// <summary>The exchange kept in the save, or null when there is none (or what is kept is not whole).</summary>
    public static UnsettledTransfer? Load(Settings s)
    {
        if (!IsKept(s)) return null;
        var key = string.Concat(KeyNames.Select(k => s.GetInt(k).ToString("x8", CultureInfo.InvariantCulture)));
        return new UnsettledTransfer(key, s.GetInt(StoredKeys.WalletTransferCoins), s.GetInt(StoredKeys.WalletTransferMoney));
    }

    /// <summary>Whether an exchange is kept; asked every frame, so it reads without allocating.</summary>
    public static bool IsKept(Settings s)
    {
        if (s.GetInt(StoredKeys.WalletTransferCoins) == 0 || !s.HasKey(StoredKeys.WalletTransferMoney)) return false;
        foreach (var k in KeyNames) if (!s.HasKey(k)) return false;
        return true;
    }

    /// <summary>The wallet made it: its money moves and it is no longer kept.</summary>
    public void Apply(Settings s)
    {
        s.SetInt(StoredKeys.Money, MoneyMath.Add(s.GetInt(StoredKeys.Money), Money));
        Forget(s);
    }

    /// <summary>Settled without money moving (the wallet refused it), or applied: no longer kept.</summary>
    public void Forget(Settings s)
    {
        if (Load(s)?.Key != Key) return; // another exchange is kept by now
        foreach (var k in KeyNames) s.DeleteKey(k);
        s.DeleteKey(StoredKeys.WalletTransferCoins);
        s.DeleteKey(StoredKeys.WalletTransferMoney);
    }
}
