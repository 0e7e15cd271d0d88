namespace Skyhop.Game.Services;

/// <summary>The signed-in player as the wallet knows them.</summary>
public sealed record WalletUser(string DisplayName, string Username);
