namespace Skyhop.Wallet;

/// <summary>What storing a verified run came to.</summary>
public enum RunOutcome
{
    /// <summary>A new run: stored and counted.</summary>
    Stored,
    /// <summary>The account uploaded this run before: counted then, not again.</summary>
    Repeated,
    /// <summary>Another account uploaded this run first: it counts for that one only.</summary>
    OtherAccount,
}
