using Skyhop.Engine;
using Skyhop.Engine.UI;

namespace Skyhop.Game;

/// <summary>Shows the frame rate, refreshed every <see cref="_hudRefreshRate"/> real seconds: the rate of the single frame at that moment.</summary>
public sealed class FPSDisplay : Component
{
    public Text? _fpsText;
    public float _hudRefreshRate = 1f;
    /// <summary>Real time at which the next refresh is due.</summary>
    public float _timer;

    protected override void Update()
    {
        if (!(Time.RealTime > _timer)) return;
        var frame = Time.RealDeltaTime;
        // A frame that took no time has no rate: the label keeps its figure until one that did.
        if (frame <= 0) return;
        var rate = (int)Math.Min(1.0 / frame, int.MaxValue);
        if (_fpsText != null) _fpsText.text = Runtime.NumberLabels.FrameRates.Of(rate);
        _timer = (float)(Time.RealTime + _hudRefreshRate);
    }
}
