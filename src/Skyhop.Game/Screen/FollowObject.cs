using System.Numerics;
using Skyhop.Engine;

namespace Skyhop.Game;

/// <summary>Tracks the character's x at a fixed height, so the view scrolls sideways without bobbing on jumps.</summary>
public sealed class FollowObject : Component
{
    public GameObject? player;

    protected override void Start() => player = Runtime.Player?.GameObject;

    protected override void FixedUpdate()
    {
        if (player == null || !player.IsAlive) return;
        Transform.Position = new Vector3(player.Transform.Position.X, Transform.Position.Y, 0);
    }
}
