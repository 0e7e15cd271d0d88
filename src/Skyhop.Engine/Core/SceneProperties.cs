namespace Skyhop.Engine;

/// <summary>
/// A scene's own settings as its map gives them (a level's par time, its title): numbers and texts by
/// name. A scene without a map, or a map without them, has none.
/// </summary>
public sealed class SceneProperties
{
    public static readonly SceneProperties None = new(new Dictionary<string, double>(), new Dictionary<string, string>());

    readonly Dictionary<string, double> _numbers;
    readonly Dictionary<string, string> _texts;

    public SceneProperties(IReadOnlyDictionary<string, double> numbers, IReadOnlyDictionary<string, string>? texts = null)
    {
        _numbers = new Dictionary<string, double>(numbers, StringComparer.Ordinal);
        _texts = texts != null ? new Dictionary<string, string>(texts, StringComparer.Ordinal) : new Dictionary<string, string>(StringComparer.Ordinal);
    }

    /// <summary>The number of that name; false when the scene has none (or a text of that name).</summary>
    public bool TryGetNumber(string name, out double value) => _numbers.TryGetValue(name, out value);

    /// <summary>The text of that name, or null.</summary>
    public string? GetText(string name) => _texts.TryGetValue(name, out var s) ? s : null;
}
