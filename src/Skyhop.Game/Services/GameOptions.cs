using Skyhop.Engine;
using Skyhop.Engine.Input;

namespace Skyhop.Game.Services;

/// <summary>
/// The player's options: music and sound volumes, mute, fullscreen, the frame-rate label, the touch
/// controls, the ghost of the best run and the key bindings. Kept in the stored settings under keys of their own ("Options.*",
/// "Bind.*"), beside the progress keys and never touching them. Every change is stored at once, applied to
/// the sound output, and announced through <see cref="Changed"/>.
/// </summary>
public sealed class GameOptions
{
    public const string MusicVolumeKey = "Options.MusicVolume";
    public const string SoundVolumeKey = "Options.SoundVolume";
    public const string MutedKey = "Options.Muted";
    public const string FullscreenKey = "Options.Fullscreen";
    public const string ShowFpsKey = "Options.ShowFps";
    public const string TouchControlsKey = "Options.TouchControls";
    public const string GhostKey = "Options.Ghost";

    public const float DefaultMusicVolume = 0.8f;
    public const float DefaultSoundVolume = 1f;
    /// <summary>One press of a volume button moves it by a tenth.</summary>
    public const float VolumeStep = 0.1f;

    readonly Settings _settings;
    AudioOut? _audio;
    float _music, _sound;
    bool _muted, _fullscreen, _showFps, _touchAlways, _touchUsed, _ghost;

    public PlayerControls Controls { get; } = new();

    /// <summary>Raised after any option changes (labels, the frame-rate label, the touch controls listen).</summary>
    public event Action? Changed;

    public GameOptions(Settings settings, AudioOut? audio = null)
    {
        _settings = settings;
        _music = ReadVolume(MusicVolumeKey, DefaultMusicVolume);
        _sound = ReadVolume(SoundVolumeKey, DefaultSoundVolume);
        _muted = settings.GetInt(MutedKey) != 0;
        _fullscreen = settings.GetInt(FullscreenKey) != 0;
        _showFps = settings.GetInt(ShowFpsKey) != 0;
        _touchAlways = settings.GetInt(TouchControlsKey) != 0;
        _ghost = !settings.HasKey(GhostKey) || settings.GetInt(GhostKey) != 0; // on unless turned off
        Controls.Load(settings);
        AttachAudio(audio);
    }

    float ReadVolume(string key, float fallback)
    {
        if (!_settings.HasKey(key)) return fallback;
        var v = _settings.GetFloat(key);
        return float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : fallback;
    }

    /// <summary>The sound output the volumes and the mute apply to.</summary>
    public void AttachAudio(AudioOut? audio)
    {
        _audio = audio;
        if (audio == null) return;
        audio.MusicVolume = _music;
        audio.SoundVolume = _sound;
        audio.Muted = _muted;
    }

    /// <summary>0 to 1, kept in steps of a tenth so the label reads whole percentages.</summary>
    public float MusicVolume
    {
        get => _music;
        set { _music = Round(value); _settings.SetFloat(MusicVolumeKey, _music); if (_audio != null) _audio.MusicVolume = _music; Changed?.Invoke(); }
    }

    public float SoundVolume
    {
        get => _sound;
        set { _sound = Round(value); _settings.SetFloat(SoundVolumeKey, _sound); if (_audio != null) _audio.SoundVolume = _sound; Changed?.Invoke(); }
    }

    static float Round(float v) => float.IsFinite(v) ? MathF.Round(Math.Clamp(v, 0f, 1f) * 100f) / 100f : 0f;

    public bool Muted
    {
        get => _muted;
        set { _muted = value; SetFlag(MutedKey, value); if (_audio != null) _audio.Muted = value; Changed?.Invoke(); }
    }

    /// <summary>The window fills the screen; the desktop program follows this flag.</summary>
    public bool Fullscreen
    {
        get => _fullscreen;
        set { _fullscreen = value; SetFlag(FullscreenKey, value); Changed?.Invoke(); }
    }

    public bool ShowFps
    {
        get => _showFps;
        set { _showFps = value; SetFlag(ShowFpsKey, value); Changed?.Invoke(); }
    }

    /// <summary>Show the on-screen joystick and jump button from the start, not only once they are touched.</summary>
    public bool AlwaysShowTouchControls
    {
        get => _touchAlways;
        set { _touchAlways = value; SetFlag(TouchControlsKey, value); Changed?.Invoke(); }
    }

    /// <summary>A level shows the ghost of its best run (or the leader's, when chosen) beside the hero.</summary>
    public bool Ghost
    {
        get => _ghost;
        set { _ghost = value; SetFlag(GhostKey, value); Changed?.Invoke(); }
    }

    /// <summary>The player has pressed the on-screen controls during this run (not stored).</summary>
    public bool TouchUsed
    {
        get => _touchUsed;
        set { if (_touchUsed == value) return; _touchUsed = value; Changed?.Invoke(); }
    }

    public bool TouchControlsVisible => _touchAlways || _touchUsed;

    void SetFlag(string key, bool on) => _settings.SetInt(key, on ? 1 : 0);

    public void BindKey(PlayerAction action, int slot, Key key)
    {
        Controls.SetKey(action, slot, key);
        Controls.Save(_settings);
        Changed?.Invoke();
    }

    public void BindPad(PlayerAction action, PadButton button)
    {
        Controls.SetPad(action, button);
        Controls.Save(_settings);
        Changed?.Invoke();
    }

    public void ResetControls()
    {
        Controls.ResetToDefaults();
        Controls.Save(_settings);
        Changed?.Invoke();
    }
}
