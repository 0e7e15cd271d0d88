namespace Skyhop.RunVerification;

/// <summary>Why a run was not verified.</summary>
public enum RunRefusal
{
    /// <summary>It was verified.</summary>
    None,
    /// <summary>Not a run the game made, or not one it can have made: damaged, cut, changed, an outcome the re-simulation does not reproduce.</summary>
    Invalid,
    /// <summary>Recorded by another build of the game or with other content: the player should update the game.</summary>
    OtherBuild,
}
