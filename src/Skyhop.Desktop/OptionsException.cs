namespace Skyhop.Desktop;

/// <summary>A bad command line. <see cref="Exception.Message"/> is one line, ready to print as it is.</summary>
public sealed class OptionsException : Exception
{
    public OptionsException(string message) : base(message) { }
}
