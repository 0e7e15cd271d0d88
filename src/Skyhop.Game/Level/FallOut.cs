using Skyhop.Engine;
using Skyhop.Engine.Physics;
using Skyhop.Engine.Rendering;

namespace Skyhop.Game;

/// <summary>
/// The bottom of the level: a hero that falls more than <see cref="depthBelowGround"/> under the level's
/// lowest ground tile is down, as if it fell into water. Every level has it, whatever its map holds, so
/// no place (a hole in the ground, a revive point under the map) leaves the hero falling for ever.
/// </summary>
public sealed class FallOut : Component
{
    /// <summary>How far under the bottom of the lowest ground tile the fall ends, in units.</summary>
    public float depthBelowGround = DefaultDepthUnits;

    const float DefaultDepthUnits = 3f;

    /// <summary>World height under which the hero is out of the level; no ground, no bottom.</summary>
    public float FloorY { get; private set; } = float.NegativeInfinity;

    protected override void Start()
    {
        var layers = new List<Tilemap>();
        Runtime.FindAll(layers);
        float lowest = float.PositiveInfinity;
        foreach (var tm in layers)
            if (tm.GetComponent<TerrainCollider>() != null && LowestRow(tm) is int row)
                lowest = MathF.Min(lowest, tm.Transform.Position.Y + (tm.height - 1 - row));
        if (float.IsFinite(lowest)) FloorY = lowest - depthBelowGround;
    }

    /// <summary>The bottom-most row holding a tile (rows count from the top; a cell is one unit).</summary>
    static int? LowestRow(Tilemap tm)
    {
        for (int y = tm.height - 1; y >= 0; y--)
            for (int x = 0; x < tm.width; x++)
                if (tm.Get(x, y) >= 0) return y;
        return null;
    }

    protected override void FixedUpdate()
    {
        var p = Runtime.Player;
        if (p == null || !p.IsAlive || p.myState != playerState.Moving || p.Transform.Position.Y >= FloorY) return;
        // All its health at once: a hero that lived through it would only fall on.
        p.TakeDmg(Math.Max(1, p.Health));
        p.onFallWater.Invoke();
    }
}
