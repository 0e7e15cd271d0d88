using System.Collections;
using Skyhop.Engine;
using Skyhop.Engine.Physics;

namespace Skyhop.Game;

/// <summary>
/// A hazard that turns a quarter turn clockwise every time the character asks to jump, once the
/// character has entered its area (or from the start, when the level says so).
/// </summary>
public sealed class RotatingEnemie : Component
{
    /// <summary>One turn, in degrees; negative turns clockwise on screen.</summary>
    public const float TurnDegrees = -90f;

    public bool isFunctional;
    public EventHook onRotateFeel = new();

    Action? _rotate;

    protected override void Start()
    {
        var p = Runtime.Player;
        if (p != null && p.IsAlive) p.JumpEvent.AddListener(_rotate ??= rotate);
    }

    public void rotate()
    {
        if (!IsActiveAndEnabled) return;
        StartRoutine(rotateI());
    }

    IEnumerator rotateI()
    {
        if (isFunctional)
        {
            onRotateFeel.Invoke();
            Transform.LocalRotation += TurnDegrees;
        }
        yield return null;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.Tag == Tags.Player) isFunctional = true;
    }
}
