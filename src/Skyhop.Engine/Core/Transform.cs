using System.Numerics;

namespace Skyhop.Engine;

/// <summary>
/// Position, scale and z-rotation of an object, relative to its parent. Changes are noticed: components
/// that keep something in place (a static collider's body, a sprite filed by where it stands) hear when
/// their object moves, and motion during physics steps is remembered so it can be drawn smoothly.
/// </summary>
public sealed class Transform
{
    public GameObject GameObject { get; }
    Transform? _parent;
    internal readonly List<Transform> _children = new();

    Vector3 _localPosition;
    Vector3 _localScale = Vector3.One;
    float _localRotation;

    // Components told when this object moves (most objects have one at most), and how many such
    // listeners this subtree holds, so a move of an object with none below it costs nothing.
    Component? _watcher;
    List<Component>? _moreWatchers;
    int _watchedInSubtree;

    /// <summary>Its motion in physics steps, once a step has moved it (see <see cref="StepMotion"/>).</summary>
    internal StepRecord? _stepRecord;
    /// <summary>The object's rigid body, while it has one: a move by anything but the body is a teleport.</summary>
    internal Physics.Rigidbody2D? _body;
    internal bool _pulledByBody;

    internal Transform(GameObject owner) => GameObject = owner;

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            if (value == _localPosition) return;
            Changing();
            _localPosition = value;
            Changed();
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            if (value == _localScale) return;
            Changing();
            _localScale = value;
            Changed();
        }
    }

    /// <summary>Rotation about z in degrees, counter-clockwise.</summary>
    public float LocalRotation
    {
        get => _localRotation;
        set
        {
            if (value == _localRotation) return;
            Changing();
            _localRotation = value;
            Changed();
        }
    }

    public Transform? Parent => _parent;
    public IReadOnlyList<Transform> Children => _children;
    public int ChildCount => _children.Count;
    public Transform GetChild(int i) => _children[i];

    /// <summary>A torn-down child leaves its parent's list, and nothing else changes: it is gone.</summary>
    internal void RemoveChild(Transform child) => _children.Remove(child);

    public void SetParent(Transform? parent, bool keepWorld = false)
    {
        if (parent == _parent) return;
        for (var p = parent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException("an object cannot be its own ancestor");
        var world = Position;
        Changing();
        _parent?._children.Remove(this);
        AddWatched(_parent, -_watchedInSubtree);
        _parent = parent;
        parent?._children.Add(this);
        AddWatched(parent, _watchedInSubtree);
        if (keepWorld) Position = world;
        Changed();
        GameObject.OnParentChanged();
    }

    // ------------------------------------------------------------ hearing moves

    /// <summary>From now on <paramref name="c"/> hears (<see cref="Component.OnTransformMoved"/>) whenever this object moves in the world.</summary>
    internal void Watch(Component c)
    {
        if (_watcher == null) _watcher = c;
        else (_moreWatchers ??= new List<Component>(1)).Add(c);
        AddWatched(this, 1);
    }

    internal void Unwatch(Component c)
    {
        if (_watcher == c) _watcher = null;
        else if (_moreWatchers == null || !_moreWatchers.Remove(c)) return;
        AddWatched(this, -1);
    }

    static void AddWatched(Transform? from, int n)
    {
        if (n == 0) return;
        for (var t = from; t != null; t = t._parent) t._watchedInSubtree += n;
    }

    void Changing()
    {
        var motion = GameObject.Runtime.Motion;
        if (motion.Recording) motion.Record(this);
    }

    void Changed()
    {
        if (_body != null && !_pulledByBody) GameObject.Runtime.Motion.Teleported(this);
        if (_watchedInSubtree > 0) TellWatchers(this);
    }

    static void TellWatchers(Transform t)
    {
        // Listeners may stop listening while they hear it.
        var w = t._moreWatchers;
        if (w != null)
            for (int i = w.Count - 1; i >= 0; i--)
                if (i < w.Count) w[i].OnTransformMoved();
        t._watcher?.OnTransformMoved();
        var ch = t._children;
        for (int i = 0; i < ch.Count; i++)
            if (ch[i]._watchedInSubtree > 0) TellWatchers(ch[i]);
    }

    // ------------------------------------------------------------ world space

    public Transform Root { get { var t = this; while (t._parent != null) t = t._parent; return t; } }

    /// <summary>World rotation in degrees.</summary>
    public float Rotation
    {
        get { var r = _localRotation; for (var p = _parent; p != null; p = p._parent) r += p._localRotation; return r; }
        set => LocalRotation = value - (_parent?.Rotation ?? 0);
    }

    public Vector3 LossyScale
    {
        get { var s = _localScale; for (var p = _parent; p != null; p = p._parent) s *= p._localScale; return s; }
    }

    public Vector3 Position
    {
        get => _parent == null ? _localPosition : _parent.TransformPoint(_localPosition);
        set => LocalPosition = _parent == null ? value : _parent.InverseTransformPoint(value);
    }

    public Vector2 Position2 => new(Position.X, Position.Y);

    /// <summary>Where the object is drawn this frame: between its places after the last two physics steps
    /// when the steps moved it, else where it is (see <see cref="StepMotion"/>).</summary>
    public Vector3 DrawPosition => GameObject.Runtime.Motion.DrawPosition(this, out _);

    public Vector3 TransformPoint(Vector3 local)
    {
        var t = this;
        var p = local;
        while (t != null)
        {
            p *= t._localScale;
            if (t._localRotation != 0) p = Rotate(p, t._localRotation);
            p += t._localPosition;
            t = t._parent;
        }
        return p;
    }

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        var p = _parent == null ? world : _parent.InverseTransformPoint(world);
        p -= _localPosition;
        if (_localRotation != 0) p = Rotate(p, -_localRotation);
        return new Vector3(
            _localScale.X == 0 ? 0 : p.X / _localScale.X,
            _localScale.Y == 0 ? 0 : p.Y / _localScale.Y,
            _localScale.Z == 0 ? 0 : p.Z / _localScale.Z);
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

/// <summary>Where a physics step found an object and where it left it, world space, and which step that was.</summary>
internal sealed class StepRecord
{
    public long Stamp; // 0: not moved in a step; minus the step: teleported in it
    public Vector3 From, To;
    public float FromRotation, ToRotation;
    public bool Listed;
}
