namespace Skyhop.Engine;

/// <summary>Sits on the main camera; its enabled flag mutes or unmutes all sound.</summary>
public sealed class AudioListener : Component
{
    protected internal override void OnEnable() => Runtime.Audio.ListenerEnabled = true;
    protected internal override void OnDisable() { if (!IsDestroyed) Runtime.Audio.ListenerEnabled = false; }
    protected internal override void OnDestroy() => Runtime.Audio.ListenerEnabled = true;
}
