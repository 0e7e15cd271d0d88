using Skyhop.Engine;
using Skyhop.Game.Services;

namespace Skyhop.Game;

/// <summary>Shows its target while an option is on (the frame-rate label), and follows the option as it changes.</summary>
public sealed class ShowIfOption : Component
{
    public OptionFlag option;
    public GameObject? target;
    OptionsWatch? _watch;

    protected override void Awake() => _watch = new OptionsWatch(Runtime, Refresh);

    protected override void OnEnable() => _watch?.Start();

    protected override void OnDisable() => _watch?.Stop();

    void Refresh()
    {
        var o = _watch?.Options ?? Runtime.GameServices.Options;
        bool on = option switch
        {
            OptionFlag.ShowFps => o.ShowFps,
            OptionFlag.TouchControls => o.TouchControlsVisible,
            _ => false,
        };
        target?.SetActive(on);
    }
}
