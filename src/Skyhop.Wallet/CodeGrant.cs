/*
 * Ties a sign-in code's account to the client, redirect address and challenge it belongs with.
 */
namespace Skyhop.Wallet;

public sealed record CodeGrant(long AccountId, string ClientId, string RedirectUri, string Challenge, long ExpiresMs, bool Replayed);
