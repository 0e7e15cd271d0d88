using Skyhop.Engine;
using Skyhop.Engine.Rendering;

namespace Skyhop.Game;

/// <summary>Plays a spawned effect's particles when it appears, and removes it after a while (or hides it, when it is reused).</summary>
public sealed class AutoDestroy : Component
{
    public float seconds = 1.5f;
    public bool reuse;
    float _left;

    protected override void OnEnable()
    {
        _left = seconds;
        GetComponent<ParticleBurst>()?.Emit();
    }

    /// <summary>For event hooks: starts the countdown of one placed switched off (a defeated enemy's removal).</summary>
    public void Begin() => Enabled = true;

    protected override void Update()
    {
        _left -= Time.DeltaTime;
        if (_left > 0) return;
        if (reuse) GameObject.SetActive(false);
        else Destroy(GameObject);
    }
}
