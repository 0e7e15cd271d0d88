using System.Globalization;
using Skyhop.Engine;
using Skyhop.Engine.UI;
using Skyhop.Game.Services;

namespace Skyhop.Game;

/// <summary>
/// The options panel, in the menu and over the pause panel: music and sound volume, fullscreen, the
/// frame-rate label, the touch controls, the ghost, and the way to the controls page. Every change is stored at once
/// (the options keep themselves); the labels follow.
/// </summary>
public sealed class OptionsMenu : Component
{
    public const string On = "ON", Off = "OFF", Always = "ALWAYS", WhenTouched = "ON TOUCH";

    public Text? musicValue;
    public Text? soundValue;
    public Text? fullscreenValue;
    public Text? fpsValue;
    public Text? touchValue;
    public Text? ghostValue;
    /// <summary>The key and gamepad bindings page, opened over this one.</summary>
    public GameObject? controlsPage;
    /// <summary>Leaving the options: the scene binds where to (the menu's main panel, the pause panel).</summary>
    public EventHook onBack = new();

    OptionsWatch? _watch;

    GameOptions O => Runtime.GameServices.Options;

    protected override void Awake() => _watch = new OptionsWatch(Runtime, Refresh);

    protected override void OnEnable()
    {
        controlsPage?.SetActive(false);
        _watch?.Start();
    }

    protected override void OnDisable() => _watch?.Stop();

    public void MusicUp() => O.MusicVolume += GameOptions.VolumeStep;
    public void MusicDown() => O.MusicVolume -= GameOptions.VolumeStep;
    public void SoundUp() => O.SoundVolume += GameOptions.VolumeStep;
    public void SoundDown() => O.SoundVolume -= GameOptions.VolumeStep;
    public void ToggleFullscreen() => O.Fullscreen = !O.Fullscreen;
    public void ToggleFps() => O.ShowFps = !O.ShowFps;
    public void ToggleTouchControls() => O.AlwaysShowTouchControls = !O.AlwaysShowTouchControls;
    public void ToggleGhost() => O.Ghost = !O.Ghost;
    public void ShowControls() => controlsPage?.SetActive(true);
    public void HideControls() => controlsPage?.SetActive(false);
    public void Back() => onBack.Invoke();

    void Refresh()
    {
        var o = O;
        if (musicValue != null) musicValue.text = Percent(o.MusicVolume);
        if (soundValue != null) soundValue.text = Percent(o.SoundVolume);
        if (fullscreenValue != null) fullscreenValue.text = o.Fullscreen ? On : Off;
        if (fpsValue != null) fpsValue.text = o.ShowFps ? On : Off;
        if (touchValue != null) touchValue.text = o.AlwaysShowTouchControls ? Always : WhenTouched;
        if (ghostValue != null) ghostValue.text = o.Ghost ? On : Off;
    }

    public static string Percent(float v) => ((int)MathF.Round(v * 100f)).ToString(CultureInfo.InvariantCulture) + "%";
}
