namespace Skyhop.Engine;

/// <summary>A target for event hooks in content: plays a named sound.</summary>
public sealed class SoundPlayer : Component
{
    public float volume = 1f;
    public float pitchJitter;
    /// <summary>When set, plays as the scene's music at start; a scene list entry that names its own music plays that instead.</summary>
    public string music = "";
    uint _seed = 12345;

    protected internal override void Start()
    {
        if (music.Length > 0) Runtime.Audio.Music(Runtime.Scenes.ActiveEntry?.Music ?? music, volume);
    }

    public void Play(string sound)
    {
        float pitch = 1f;
        if (pitchJitter > 0)
        {
            _seed = _seed * 1664525 + 1013904223;
            pitch += ((_seed >> 8) / (float)(1 << 24) * 2 - 1) * pitchJitter;
        }
        Runtime.Audio.Play(sound, volume, pitch);
    }
}
