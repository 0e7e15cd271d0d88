namespace Skyhop.Game;

/// <summary>What checking a run file comes to.</summary>
public enum RunCheckVerdict
{
    /// <summary>Played again it comes to the outcome it claims.</summary>
    Valid,
    /// <summary>Damaged, cut, changed, not a run file, of a level the game lacks, or not what it claims.</summary>
    Invalid,
    /// <summary>Recorded by another build or with other content: it cannot be played the same here.</summary>
    OtherBuild,
}
