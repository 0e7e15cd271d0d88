namespace Skyhop.Game.Services;

/// <summary>
/// Keeps a component's view of the options fresh: while started it runs <c>refresh</c> at once and after
/// every change of the options. Components start it when enabled and stop it when disabled.
/// </summary>
public sealed class OptionsWatch(Skyhop.Engine.Runtime rt, Action refresh)
{
    GameOptions? _options;

    /// <summary>The options being watched (the current ones when not started).</summary>
    public GameOptions Options => _options ?? rt.GameServices.Options;

    public void Start()
    {
        Stop();
        _options = rt.GameServices.Options;
        _options.Changed += refresh;
        refresh();
    }

    public void Stop()
    {
        if (_options != null) _options.Changed -= refresh;
        _options = null;
    }
}
