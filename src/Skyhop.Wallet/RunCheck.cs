using Skyhop.RunVerification;

namespace Skyhop.Wallet;

/// <summary>
/// How the check of one uploaded run ended: the verifier's verdict, or the run took longer than its time,
/// or the verifier failed (a fault of the service, with what went wrong).
/// </summary>
readonly record struct RunCheck(RunVerdict? Verdict, bool TookTooLong, string? Fault)
{
    public static RunCheck TooSlow => new(null, true, null);
    public static RunCheck Failed(string fault) => new(null, false, fault);
}
