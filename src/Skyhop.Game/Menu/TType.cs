namespace Skyhop.Game;

/// <summary>What an exchange button does.</summary>
public enum TType
{
    /// <summary>Game money out, as coins into the player's wallet.</summary>
    Withdraw = 0,
    /// <summary>Coins out of the player's wallet, in as game money.</summary>
    Deposit = 1,
    /// <summary>Opens the wallet's page for buying coins.</summary>
    BuyCoins = 2,
}
