using Skyhop.Engine;

namespace Skyhop.Game;

/// <summary>
/// A message shown for a few seconds of real time when something the player asked for cannot happen (too
/// little money for a character or a revive, a locked level): the sound alone does not say why.
/// </summary>
public sealed class TimedMessage : Component
{
    /// <summary>The object shown while the message is up; it holds the text.</summary>
    public GameObject? message;
    public float seconds = 2f;
    double _hideAt = -1;

    protected override void Awake() => message?.SetActive(false);

    public void Show()
    {
        if (message == null) return;
        message.SetActive(true);
        _hideAt = Time.RealTime + seconds;
    }

    public void Hide()
    {
        _hideAt = -1;
        message?.SetActive(false);
    }

    public bool Showing => _hideAt >= 0;

    protected override void Update()
    {
        if (_hideAt >= 0 && Time.RealTime >= _hideAt) Hide();
    }
}
