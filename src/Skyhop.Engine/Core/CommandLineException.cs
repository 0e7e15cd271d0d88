namespace Skyhop.Engine;

/// <summary>A bad command line. <see cref="Exception.Message"/> is one line, ready to print as it is.</summary>
public sealed class CommandLineException : Exception
{
    public CommandLineException(string message) : base(message) { }
}
