namespace Skyhop.Game.Services;

/// <summary>What became of a run file sent to the wallet.</summary>
public enum RunUploadResult
{
    /// <summary>The wallet played it again and keeps it (or kept it before: the same run counts once).</summary>
    Verified,
    /// <summary>The wallet will never take it: not what it claims, damaged, of another build, another account's, too large.</summary>
    Refused,
    /// <summary>No answer that settles it (the wallet out of reach, busy, or unable to check runs): send it again later.</summary>
    Later,
    /// <summary>Not signed in, or the wallet no longer knows the sign-in: send it again after the next sign-in.</summary>
    SignedOut,
}
