using System.Collections;
using Skyhop.Engine;
using Skyhop.Engine.Content;

namespace Skyhop.Game;

/// <summary>Sets the level's virtual camera to follow a follow object that tracks the character, and switches the wind on.</summary>
public sealed class Cam : Component
{
    public VirtualCamera? cine;
    public Template? toFollow;
    public Component? vel;

    protected override void Start()
    {
        cine = GetComponent<VirtualCamera>();
        var p = Runtime.Player;
        if (toFollow == null || p == null) return;
        var follow = toFollow.Instantiate(Runtime, new System.Numerics.Vector3(p.Transform.Position.X, 0, 0), p.Transform.Rotation);
        cine?.SetFollow(follow.Transform);
        StartRoutine(turnWindOn());
    }

    /// <summary>Seconds after the level starts that the wind effect starts moving.</summary>
    const float WindDelaySeconds = 0.2f;
    static readonly WaitSeconds WindDelay = new(WindDelaySeconds);

    IEnumerator turnWindOn()
    {
        yield return WindDelay;
        if (vel != null) vel.Enabled = true;
    }
}
