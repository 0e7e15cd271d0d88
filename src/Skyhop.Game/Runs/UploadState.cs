namespace Skyhop.Game;

/// <summary>Where a won run stands on its way to the wallet.</summary>
public enum UploadState
{
    /// <summary>Waiting for its turn (or for a sign-in).</summary>
    Queued,
    /// <summary>On its way to the wallet.</summary>
    Sending,
    /// <summary>A try failed without a verdict: it is kept and goes again later.</summary>
    Kept,
    /// <summary>The wallet verified it: it is out of the queue.</summary>
    Verified,
    /// <summary>The wallet refused it for good: it is set aside in the queue's folder, never sent again.</summary>
    Refused,
}
