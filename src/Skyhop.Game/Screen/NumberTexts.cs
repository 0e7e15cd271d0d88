using System.Globalization;

namespace Skyhop.Game;

/// <summary>
/// The texts of whole numbers in a range, with a fixed prefix ("$12"), each built the first time it shows
/// and kept: a label that follows a count (the progress, the money, a countdown) builds a number's text
/// once, however often it shows again. Numbers outside the range are built each time.
/// </summary>
public sealed class NumberTexts
{
    readonly string _prefix;
    readonly int _smallest;
    readonly string?[] _texts;

    public NumberTexts(int smallest, int largest, string prefix = "")
    {
        _prefix = prefix;
        _smallest = smallest;
        _texts = new string?[largest - smallest + 1];
    }

    public string Of(int n)
    {
        long slot = (long)n - _smallest;
        if (slot < 0 || slot >= _texts.Length) return Build(n);
        return _texts[slot] ??= Build(n);
    }

    string Build(int n) => _prefix + n.ToString(CultureInfo.InvariantCulture);
}
