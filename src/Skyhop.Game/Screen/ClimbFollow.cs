using System.Numerics;
using Skyhop.Engine;

namespace Skyhop.Game;

/// <summary>
/// The follow object of a camera that climbs: on the character, height and all, from the moment it is made
/// (the level's start freeze runs no physics step, and the virtual camera frames where this stands when it
/// is handed it) and after every physics step; the virtual camera's dead zone keeps jumps from bobbing the view.
/// </summary>
public sealed class ClimbFollow : Component
{
    public GameObject? player;

    protected override void Awake()
    {
        player = Runtime.Player?.GameObject;
        Place();
    }

    protected override void FixedUpdate() => Place();

    void Place()
    {
        if (player == null || !player.IsAlive) return;
        var p = player.Transform.Position;
        Transform.Position = new Vector3(p.X, p.Y, 0);
    }
}
