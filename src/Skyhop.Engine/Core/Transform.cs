/*
 * Works out an object's place in the world from the chain of parents above it. Only local values
 * are stored, and each world value is computed on reading by walking up _parent, so nothing has to
 * be refreshed after a change. SetParent keeps the parent link and the parent's child list in
 * step, and the setters of Position and Rotation convert world values back to local ones.
 */
using System.Numerics;

namespace Skyhop.Engine;

/// <summary>Position, scale and z-rotation of an object, relative to its parent.</summary>
public sealed class Transform
{
    public GameObject GameObject { get; }
    Transform? _parent;
    internal readonly List<Transform> _children = new();

    public Vector3 LocalPosition;
    public Vector3 LocalScale = Vector3.One;
    /// <summary>Rotation about z in degrees, counter-clockwise.</summary>
    public float LocalRotation;

    internal Transform(GameObject owner) => GameObject = owner;

    public Transform? Parent => _parent;
    public IReadOnlyList<Transform> Children => _children;
    public int ChildCount => _children.Count;
    public Transform GetChild(int i) => _children[i];

    public void SetParent(Transform? parent, bool keepWorld = false)
    {
        if (parent == _parent) return;
        // Walks up from the new parent before any link changes. Meeting this object there would
        // close a loop, and the upward walks in Root, Rotation and TransformPoint would then never
        // end.
        for (var p = parent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException("an object cannot be its own ancestor");
        // Read before relinking, because Position is computed through _parent. With keepWorld the
        // write below solves for a new LocalPosition; local rotation and scale keep their values.
        var world = Position;
        _parent?._children.Remove(this);
        _parent = parent;
        parent?._children.Add(this);
        if (keepWorld) Position = world;
        GameObject.OnParentChanged();
    }

    public Transform Root { get { var t = this; while (t._parent != null) t = t._parent; return t; } }

    /// <summary>World rotation in degrees.</summary>
    public float Rotation
    {
        get { var r = LocalRotation; for (var p = _parent; p != null; p = p._parent) r += p.LocalRotation; return r; }
        // With a parent at 30 degrees, setting 90 stores 60.
        set => LocalRotation = value - (_parent?.Rotation ?? 0);
    }

    public Vector3 LossyScale
    {
        get { var s = LocalScale; for (var p = _parent; p != null; p = p._parent) s *= p.LocalScale; return s; }
    }

    public Vector3 Position
    {
        get => _parent == null ? LocalPosition : _parent.TransformPoint(LocalPosition);
        set => LocalPosition = _parent == null ? value : _parent.InverseTransformPoint(value);
    }

    public Vector2 Position2 => new(Position.X, Position.Y);

    /// <summary>
    /// Applies scale, then rotation, then translation at each level up to the root. For a root at
    /// (10, 0) with scale 2 and rotation 90, local (1, 0) becomes (2, 0), then (0, 2), then (10,
    /// 2).
    /// </summary>
    public Vector3 TransformPoint(Vector3 local)
    {
        var t = this;
        var p = local;
        while (t != null)
        {
            p *= t.LocalScale;
            if (t.LocalRotation != 0) p = Rotate(p, t.LocalRotation);
            p += t.LocalPosition;
            t = t._parent;
        }
        return p;
    }

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        // The recursion undoes the outermost ancestor first, then each level reverses its own
        // steps in the opposite order to TransformPoint.
        var p = _parent == null ? world : _parent.InverseTransformPoint(world);
        p -= LocalPosition;
        if (LocalRotation != 0) p = Rotate(p, -LocalRotation);
        // An axis scaled to zero has no inverse, so it yields 0 instead of infinity or NaN.
        return new Vector3(
            LocalScale.X == 0 ? 0 : p.X / LocalScale.X,
            LocalScale.Y == 0 ? 0 : p.Y / LocalScale.Y,
            LocalScale.Z == 0 ? 0 : p.Z / LocalScale.Z);
    }

    static Vector3 Rotate(Vector3 p, float degrees)
    {
        var r = degrees * (MathF.PI / 180f);
        var (s, c) = MathF.SinCos(r);
        return new Vector3(p.X * c - p.Y * s, p.X * s + p.Y * c, p.Z);
    }

    public Transform? Find(string name)
    {
        foreach (var c in _children) if (c.GameObject.Name == name) return c;
        return null;
    }

    /// <summary>Finds a descendant by a slash-separated path of names ("Panel/Title").</summary>
    public Transform? FindPath(string path)
    {
        var t = this;
        foreach (var part in path.Split('/'))
        {
            t = t.Find(part);
            if (t == null) return null;
        }
        return t;
    }
}
