using Skyhop.Engine;

namespace Skyhop.Game;

/// <summary>
/// Ground the hero slides on: standing on a collider of an object with this component, the hero's run no
/// longer starts and stops at once but changes its speed by at most <see cref="grip"/> units a second,
/// every second, so the hero keeps running after the stick is let go and takes as long to turn. A tile
/// layer gets it from its property <c>Slippery.grip</c> (the ice layer of a map).
/// </summary>
public sealed class Slippery : Component
{
    /// <summary>Units a second by which the hero's run speed may change in a second on this ground.</summary>
    [Engine.Content.NotNegative] public float grip = 8f;
}
