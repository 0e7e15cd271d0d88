using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Skyhop.Wallet;

/// <summary>
/// One short warning line for every request refused as the client's fault (malformed, text the service
/// cannot keep, a body past its limit, a name that is not the service's, a form from another site), so that the log shows them
/// without taking them for faults of the service.
/// </summary>
sealed class ClientErrorLog(ILogger log)
{
    const string ReasonKey = "skyhop.refusal";

    /// <summary>Says why the request is refused; the warning line carries it.</summary>
    public static void Note(HttpContext c, string reason) => c.Items[ReasonKey] = reason;

    public async Task Invoke(HttpContext c, RequestDelegate next)
    {
        await next(c);
        int status = c.Response.StatusCode;
        if (status is not (StatusCodes.Status400BadRequest or StatusCodes.Status403Forbidden or StatusCodes.Status413PayloadTooLarge)) return;
        string reason = c.Items[ReasonKey] is string r ? ": " + TransferRequest.Printable(r, MaxReasonLength) : "";
        log.LogWarning("{Method} {Path} refused with {Status}{Reason}", c.Request.Method, TransferRequest.Printable(c.Request.Path.Value ?? "", MaxPathLength), status, reason);
    }

    const int MaxReasonLength = 160;
    const int MaxPathLength = 40;
}
