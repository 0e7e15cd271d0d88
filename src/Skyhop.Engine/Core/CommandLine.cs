using System.Globalization;

namespace Skyhop.Engine;

/// <summary>
/// A command line as the game and its tools read it: an option is <c>--name VALUE</c> or <c>--name=VALUE</c>,
/// a flag is <c>--name</c> (<c>-h</c> is <c>--help</c>), each given at most once (<c>--help</c> any number of
/// times). Every fault, in the options' shape or in a value, is a <see cref="CommandLineException"/> whose
/// message is one line: <c>PROGRAM: what is wrong (usage: USAGE)</c>.
/// </summary>
public sealed class CommandLine
{
    const string Help = "--help";
    const int ShownChars = 60;

    readonly Dictionary<string, string?> _given = new(StringComparer.Ordinal);

    public string Program { get; }
    public string UsageLine { get; }

    CommandLine(string program, string usageLine)
    {
        Program = program;
        UsageLine = usageLine;
    }

    /// <summary>Reads <paramref name="args"/>, knowing the program's <paramref name="flags"/> and the <paramref name="options"/> that take a value.</summary>
    public static CommandLine Parse(ReadOnlySpan<string> args, string program, string usageLine, IReadOnlyCollection<string> flags, IReadOnlyCollection<string> options)
    {
        var line = new CommandLine(program, usageLine);
        for (int i = 0; i < args.Length; i++)
        {
            string arg = args[i] ?? throw new ArgumentNullException(nameof(args));
            string name = arg;
            string? inline = null;
            if (arg.StartsWith("--", StringComparison.Ordinal))
            {
                int eq = arg.IndexOf('=');
                if (eq > 2) { name = arg[..eq]; inline = arg[(eq + 1)..]; }
            }
            if (name == "-h" && flags.Contains(Help)) name = Help;

            bool flag = flags.Contains(name);
            if (!flag && !options.Contains(name))
            {
                if (arg.StartsWith('-')) throw line.Error("unknown option '" + Shorten(name) + "'");
                throw line.Error("unexpected argument '" + Shorten(arg) + "'");
            }
            if (line._given.ContainsKey(name) && name != Help) throw line.Error("option '" + name + "' given more than once");

            if (flag)
            {
                if (inline != null) throw line.Error("option '" + name + "' takes no value");
                line._given[name] = null;
                continue;
            }
            string? value = inline;
            if (value == null && i + 1 < args.Length && !args[i + 1].StartsWith("--", StringComparison.Ordinal))
                value = args[++i];
            if (string.IsNullOrEmpty(value)) throw line.Error("option '" + name + "' needs a value");
            line._given[name] = value;
        }
        return line;
    }

    /// <summary>True when the flag or option was given.</summary>
    public bool Has(string name) => _given.ContainsKey(name);

    /// <summary>The option's value as typed; null when it was not given.</summary>
    public string? Text(string name) => _given.GetValueOrDefault(name);

    /// <summary>The option's value as a whole number from <paramref name="min"/> to <paramref name="max"/>; null when it was not given.</summary>
    public int? Count(string name, int min, int max = int.MaxValue)
    {
        if (Text(name) is not { } value) return null;
        if (int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n >= min && n <= max) return n;
        throw Error("option '" + name + "' wants a whole number " + (max == int.MaxValue ? ">= " + min : "from " + min + " to " + max) + ", got '" + Shorten(value) + "'");
    }

    /// <summary>The option's value as a number (like 2.5) of at least <paramref name="min"/>; null when it was not given.</summary>
    public double? Number(string name, double min)
    {
        if (Text(name) is not { } value) return null;
        if (double.TryParse(value, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out double x) && double.IsFinite(x) && x >= min) return x;
        throw Error("option '" + name + "' wants a number >= " + min.ToString(CultureInfo.InvariantCulture) + ", got '" + Shorten(value) + "'");
    }

    /// <summary>A fault of this command line, told the way every other one is.</summary>
    public CommandLineException Error(string what) => new(Program + ": " + what + " (usage: " + UsageLine + ")");

    /// <summary>Keeps a message on one line and short, whatever the user typed.</summary>
    public static string Shorten(string s)
    {
        var flat = string.Create(s.Length, s, static (span, src) =>
        {
            for (int i = 0; i < src.Length; i++) span[i] = char.IsControl(src[i]) ? ' ' : src[i];
        });
        return flat.Length > ShownChars ? flat[..(ShownChars - 3)] + "..." : flat;
    }
}
