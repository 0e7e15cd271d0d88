/*
 * Carries an id, password hash and display name as one immutable value, compared by content.
 */
namespace Skyhop.Wallet;

public sealed record LoginInfo(long Id, string PasswordHash, string DisplayName);
