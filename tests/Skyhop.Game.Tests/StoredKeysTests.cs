/*
 * Checks the StoredKeys constants and key-building methods against literal strings, so the
 * expected names do not follow a change in the constants.
 */
namespace Skyhop.Game.Tests;

public class StoredKeysTests
{
    // The saved file's names: a constant renamed by mistake would lose every player's progress.
    [Fact]
    public void Stored_key_names_are_the_saved_names()
    {
        string[] names =
        [
            StoredKeys.Money, StoredKeys.Income, StoredKeys.CurrentPlayer, StoredKeys.Level, StoredKeys.NewMapUnlocked,
            StoredKeys.BackingGame, StoredKeys.LastMenu, StoredKeys.CurrentScene, StoredKeys.CheckpointX,
            StoredKeys.CheckpointY, StoredKeys.Revived, StoredKeys.AdsCount,
        ];
        // The two lists are matched by position, so a new key goes to the same place in both.
        Assert.Equal(
            ["Money", "Income", "CurrentPlayer", "Level", "NewMapUnlocked", "BackingGame", "LastMenu", "CurrentScene",
             "CheckpointX", "CheckpointY", "Revived", "adsCount"], names);
        // A numbered key is its prefix and the plain number without padding, so 12 gives Ch12.
        Assert.Equal(["Ch0", "Ch1", "Ch12"], new[] { StoredKeys.Character(0), StoredKeys.Character(1), StoredKeys.Character(12) });
        Assert.Equal(["WalletTransferCoins", "WalletTransferMoney", "WalletTransferKey0", "WalletTransferKey3"],
            new[] { StoredKeys.WalletTransferCoins, StoredKeys.WalletTransferMoney, StoredKeys.WalletTransferKey(0), StoredKeys.WalletTransferKey(3) });
    }
}
