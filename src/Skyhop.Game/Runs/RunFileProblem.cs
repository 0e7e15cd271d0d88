namespace Skyhop.Game;

/// <summary>What is wrong with bytes that do not read as a run file.</summary>
public enum RunFileProblem
{
    /// <summary>Not a run file of this game at all.</summary>
    Foreign,
    /// <summary>A run file of a format this game does not read.</summary>
    Version,
    /// <summary>The file ends before its end: cut short.</summary>
    Cut,
    /// <summary>Its bytes are not the ones written: the checksum does not match.</summary>
    Changed,
    /// <summary>It reads whole but holds values a run cannot have.</summary>
    Damaged,
}
