/*
 * Holds an immutable snapshot of an account, so later transfers leave its balance unchanged.
 */
namespace Skyhop.Wallet;

public sealed record AccountInfo(long Id, string Username, string DisplayName, long Balance);
