using System.Net;

namespace Skyhop.Game.Services;

/// <summary>
/// A wallet call that went wrong, as the wallet panel learns of it: the message it shows, what kind of
/// failure it was, and from the service's refusal its status, its error code and the allowance it told.
/// </summary>
/// <param name="failure">What the panel is told; None: what <paramref name="status"/> says.</param>
/// <param name="error">The service's error code, when its answer gave one.</param>
/// <param name="allowanceCoins">The coins the account's allowance still pays, when the answer told them.</param>
internal sealed class WalletException(string message, HttpStatusCode status = 0, WalletFailure failure = WalletFailure.None,
    string? error = null, long? allowanceCoins = null) : Exception(message)
{
    public HttpStatusCode Status { get; } = status;
    public WalletFailure Failure { get; } = failure;
    public string? Error { get; } = error;
    public long? AllowanceCoins { get; } = allowanceCoins;
}
