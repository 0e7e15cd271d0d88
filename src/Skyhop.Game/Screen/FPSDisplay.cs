using System.Globalization;
using Skyhop.Engine;
using Skyhop.Engine.UI;

namespace Skyhop.Game;

/// <summary>Shows the frame rate, refreshed every <see cref="_hudRefreshRate"/> real seconds: the rate of the single frame at that moment.</summary>
public sealed class FPSDisplay : Component
{
    /// <summary>Rates below this come from a table made once, so refreshing allocates nothing.</summary>
    const int CachedRates = 1000;

    public Text? _fpsText;
    public float _hudRefreshRate = 1f;
    /// <summary>Real time at which the next refresh is due.</summary>
    public float _timer;

    static readonly string?[] Labels = new string?[CachedRates];

    protected override void Update()
    {
        if (!(Time.RealTime > _timer)) return;
        var frame = Time.RealDeltaTime;
        // A frame that took no time has no rate: the label keeps its figure until one that did.
        if (frame <= 0) return;
        var rate = (int)Math.Min(1.0 / frame, int.MaxValue);
        if (_fpsText != null) _fpsText.text = Label(rate);
        _timer = (float)(Time.RealTime + _hudRefreshRate);
    }

    static string Label(int rate)
    {
        if (rate >= 0 && rate < CachedRates) return Labels[rate] ??= "FPS: " + rate.ToString(CultureInfo.InvariantCulture);
        return "FPS: " + rate.ToString(CultureInfo.InvariantCulture);
    }
}
