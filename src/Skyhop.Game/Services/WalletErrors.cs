using System.Net;
using System.Text.Json;

namespace Skyhop.Game.Services;

/// <summary>
/// What a failed wallet call means to the player: the line the wallet panel shows, the kind of failure it
/// is, and whether a transfer may try again.
/// </summary>
internal static class WalletErrors
{
    /// <summary>Whether <paramref name="e"/> (not a cancellation of ours) means nobody answered.</summary>
    public static bool IsUnreachable(Exception e) =>
        e is WalletException { Failure: WalletFailure.Unreachable } or HttpRequestException { StatusCode: null } or OperationCanceledException or TimeoutException;

    public static WalletFailure Classify(Exception e) => e switch
    {
        WalletException { Failure: not WalletFailure.None } w => w.Failure,
        WalletException { Status: HttpStatusCode.Unauthorized } => WalletFailure.SignedOut,
        WalletException { Status: HttpStatusCode.Conflict, Error: WalletRequests.NotEarnedError } => WalletFailure.NotEarned,
        WalletException { Status: HttpStatusCode.Conflict } => WalletFailure.TooFewCoins,
        _ when IsUnreachable(e) => WalletFailure.Unreachable,
        _ => WalletFailure.Refused,
    };

    public static bool IsRetryable(Exception e) =>
        e is HttpRequestException or TaskCanceledException or TimeoutException or IOException
        || e is WalletException { Status: >= HttpStatusCode.InternalServerError };

    public static string Describe(Exception e) => e switch
    {
        WalletException w => w.Message,
        OperationCanceledException or TimeoutException => "the wallet did not answer in time",
        HttpRequestException h => "cannot reach the wallet: " + h.Message,
        JsonException or KeyNotFoundException or InvalidOperationException => "the wallet's answer could not be read",
        _ => e.GetType().Name + ": " + e.Message,
    };
}
