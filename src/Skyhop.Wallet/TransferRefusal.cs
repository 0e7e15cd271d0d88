namespace Skyhop.Wallet;

/// <summary>Why a transfer was refused (its number is where its stored name stands in the ledger).</summary>
public enum TransferRefusal
{
    None,
    /// <summary>The player has fewer coins than the transfer takes.</summary>
    TooFewCoins,
    /// <summary>The house row drawn for it has fewer coins than the transfer pays.</summary>
    HouseCannotPay,
    /// <summary>The coins are more than the money the account earned in verified play (and bought with deposits) covers.</summary>
    NotEarned,
}
