namespace Skyhop.Engine;

/// <summary>
/// The game's sound output. The listener switch and the player's mute silence everything; the music and
/// sound volumes (0 to 1, the player's options) scale what each part plays. Without a backend (headless,
/// tests) requests are counted and dropped.
/// </summary>
public sealed class AudioOut
{
    IAudioBackend? _backend;
    bool _listenerEnabled = true;
    bool _muted;
    float _musicLevel = 1f, _soundLevel = 1f;
    string? _music;
    float _musicVolume;

    /// <summary>
    /// The device, which may come after the first scene has asked for its music: attached, it is sent the
    /// music already asked for.
    /// </summary>
    public IAudioBackend? Backend
    {
        get => _backend;
        set { _backend = value; ApplyMusic(); }
    }

    public bool ListenerEnabled
    {
        get => _listenerEnabled;
        set { _listenerEnabled = value; ApplyMusic(); }
    }

    /// <summary>The player's own mute, kept across scenes (the listener belongs to one scene).</summary>
    public bool Muted
    {
        get => _muted;
        set { _muted = value; ApplyMusic(); }
    }

    /// <summary>Scales the music, 0 (silent) to 1.</summary>
    public float MusicVolume
    {
        get => _musicLevel;
        set { _musicLevel = Level(value); ApplyMusic(); }
    }

    /// <summary>Scales every sound effect, 0 (silent) to 1.</summary>
    public float SoundVolume
    {
        get => _soundLevel;
        set => _soundLevel = Level(value);
    }

    bool Audible => _listenerEnabled && !_muted;

    static float Level(float v) => float.IsNaN(v) ? 0f : Math.Clamp(v, 0f, 1f);

    public int PlayedCount { get; private set; }
    public string? LastPlayed { get; private set; }
    /// <summary>The volume the last sound was sent to the device with.</summary>
    public float LastVolume { get; private set; }
    /// <summary>The piece of music asked for last (heard or not), null for none.</summary>
    public string? MusicName => _music;
    /// <summary>The music volume last sent to the device, after the player's music volume.</summary>
    public float MusicOutVolume => _musicVolume * _musicLevel;

    public void Play(string name, float volume = 1f, float pitch = 1f)
    {
        if (!Audible || _soundLevel <= 0f) return;
        PlayedCount++;
        LastPlayed = name;
        LastVolume = volume * _soundLevel;
        _backend?.Play(name, LastVolume, pitch);
    }

    public void Music(string? name, float volume = 0.5f)
    {
        _music = name;
        _musicVolume = volume;
        ApplyMusic();
    }

    void ApplyMusic() => _backend?.SetMusic(Audible ? _music : null, _musicVolume * _musicLevel);
}
