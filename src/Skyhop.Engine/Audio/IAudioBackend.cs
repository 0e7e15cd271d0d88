namespace Skyhop.Engine;

/// <summary>Plays sounds by name through whatever device the host has; silent when it has none.</summary>
public interface IAudioBackend
{
    void Play(string name, float volume, float pitch);
    void SetMusic(string? name, float volume);
}
