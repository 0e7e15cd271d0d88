using Skyhop.Engine;
using Skyhop.Engine.UI;

namespace Skyhop.Game;

/// <summary>
/// Shows another label's text between a prefix and a suffix ("LEVEL " + name, percentage + "%") as one
/// label, so the whole reads centred; the text is rebuilt only when the source changes.
/// </summary>
public sealed class LabelMirror : Component
{
    public Text? source;
    public string prefix = "";
    public string suffix = "";
    Text? _own;
    int _seen = -1;

    protected override void Awake() => _own = GetComponent<Text>();

    protected override void LateUpdate()
    {
        if (source == null || _own == null || source.Version == _seen) return;
        _seen = source.Version;
        _own.text = prefix + source.text + suffix;
    }
}
