using System.Globalization;
using Skyhop.Engine;
using Skyhop.Engine.UI;

namespace Skyhop.Game;

/// <summary>
/// Shows another label's text between a prefix and a suffix ("LEVEL " + name, percentage + "%") as one
/// label, so the whole reads centred. The text is rebuilt only when the source changes, and each
/// different source text is built once: a source that counts (the percentage) builds nothing once its
/// values have shown, and none at all while the level runs when its range is given.
/// </summary>
public sealed class LabelMirror : Component
{
    public Text? source;
    public string prefix = "";
    public string suffix = "";
    /// <summary>The source shows the whole numbers 0 to this (the percentage: 100): their texts are built when the label wakes. -1: none.</summary>
    public int wholeNumbersUpTo = -1;
    /// <summary>Different source texts whose mirrored text is kept (the 101 percentages fit).</summary>
    const int KeptTexts = 128;

    Text? _own;
    int _seen = -1;
    readonly Dictionary<string, string> _built = new(StringComparer.Ordinal);

    protected override void Awake()
    {
        _own = GetComponent<Text>();
        for (int n = 0; n <= wholeNumbersUpTo && _built.Count < KeptTexts; n++)
        {
            var from = n.ToString(CultureInfo.InvariantCulture);
            _built[from] = prefix + from + suffix;
        }
    }

    protected override void LateUpdate()
    {
        if (source == null || _own == null || source.Version == _seen) return;
        _seen = source.Version;
        var from = source.text;
        if (!_built.TryGetValue(from, out var shown))
        {
            shown = prefix + from + suffix;
            if (_built.Count < KeptTexts) _built[from] = shown;
        }
        _own.text = shown;
    }
}
