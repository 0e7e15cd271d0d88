using Skyhop.Engine;
using Skyhop.Engine.UI;
using Skyhop.Game.Services;

namespace Skyhop.Game;

/// <summary>
/// Keeps the on-screen joystick ring and jump button out of sight on the desktop until the player presses
/// them with the mouse or a finger (or the options ask for them always). Hidden, their touch areas still
/// answer: the first press shows them, for the rest of the run.
/// </summary>
public sealed class TouchControls : Component
{
    public List<Image> images = new();
    OptionsWatch? _watch;

    protected override void Awake() => _watch = new OptionsWatch(Runtime, Refresh);

    protected override void OnEnable() => _watch?.Start();

    protected override void OnDisable() => _watch?.Stop();

    /// <summary>Bound to the touch areas' press: the player uses the on-screen controls.</summary>
    public void Used() => Runtime.GameServices.Options.TouchUsed = true;

    public bool Visible => (_watch?.Options ?? Runtime.GameServices.Options).TouchControlsVisible;

    void Refresh()
    {
        bool on = Visible;
        foreach (var img in images) if (img != null) img.Enabled = on;
    }
}
