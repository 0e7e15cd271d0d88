using System.Numerics;

namespace Skyhop.Engine.Content;

/// <summary>The points of a polyline or polygon the level placed the object with, in world units.</summary>
public sealed class PathPoints : Component
{
    public List<Vector2> points = new();
}
