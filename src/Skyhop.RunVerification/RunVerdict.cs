namespace Skyhop.RunVerification;

/// <summary>What a verifier found: the verified run, or the refusal and its reason in words a player can be shown.</summary>
public sealed class RunVerdict
{
    /// <summary>The run as re-simulated; null when it was refused.</summary>
    public VerifiedRun? Run { get; }
    public RunRefusal Refusal { get; }
    /// <summary>Why it was refused (one line, e.g. "the checksum does not match"); empty when verified.</summary>
    public string Reason { get; }

    RunVerdict(VerifiedRun? run, RunRefusal refusal, string reason)
    {
        Run = run;
        Refusal = refusal;
        Reason = reason;
    }

    public static RunVerdict Verified(VerifiedRun run) => new(run ?? throw new ArgumentNullException(nameof(run)), RunRefusal.None, "");

    public static RunVerdict Invalid(string reason) => new(null, RunRefusal.Invalid, reason);

    /// <summary>The run is of another build or other content than the verifier's.</summary>
    public static RunVerdict OtherBuild(string reason) => new(null, RunRefusal.OtherBuild, reason);
}
