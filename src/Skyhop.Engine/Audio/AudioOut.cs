namespace Skyhop.Engine;

/// <summary>
/// The game's sound output. The listener switch mutes everything. Without a backend (headless, tests)
/// requests are counted and dropped.
/// </summary>
public sealed class AudioOut
{
    public IAudioBackend? Backend;
    bool _listenerEnabled = true;
    string? _music;
    float _musicVolume;

    public bool ListenerEnabled
    {
        get => _listenerEnabled;
        set { _listenerEnabled = value; Backend?.SetMusic(value ? _music : null, _musicVolume); }
    }

    public int PlayedCount { get; private set; }
    public string? LastPlayed { get; private set; }

    public void Play(string name, float volume = 1f, float pitch = 1f)
    {
        if (!_listenerEnabled) return;
        PlayedCount++;
        LastPlayed = name;
        Backend?.Play(name, volume, pitch);
    }

    public void Music(string? name, float volume = 0.5f)
    {
        _music = name;
        _musicVolume = volume;
        Backend?.SetMusic(_listenerEnabled ? name : null, volume);
    }
}
