namespace Skyhop.Game;

/// <summary>Bytes that are not a readable run file; the message says why in one line.</summary>
public sealed class RunFileException(RunFileProblem problem, string message) : Exception(message)
{
    public RunFileProblem Problem { get; } = problem;
}
