using Skyhop.Engine.UI;

namespace Skyhop.Engine.Rendering;

/// <summary>
/// What the world and the interface draw, kept up to date as components appear, vanish and move, so a
/// frame never walks the whole level. Sprites that stand still are filed in bins by their x (a
/// side-scroller's levels are long and low); a frame looks only at the bins across the view, plus the
/// few loose things: tile layers, effects, backgrounds, skies, and whatever has moved. What is in view
/// is sorted into drawing order only when it changes: something enters or leaves, or an order changes.
/// </summary>
public sealed class DrawList
{
    /// <summary>Width of a bin of still sprites, in world units.</summary>
    public const float BinWidth = 4f;
    /// <summary>How far a filed sprite may reach from its position, in world units; bigger ones stay loose.</summary>
    public const float MaxFiledReach = 8f;
    /// <summary>A view this many bins wide or more looks at every bin instead.</summary>
    const int MaxBinsScanned = 4096;
    internal const int Loose = int.MinValue;

    // Equal orders keep the order objects were made in, then the component order on the object.
    static readonly Comparison<DrawEntry> ByOrder = static (a, b) =>
        a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Serial != b.Serial ? a.Serial.CompareTo(b.Serial) : a.Index.CompareTo(b.Index);
    static readonly Comparison<Canvas> CanvasOrder = static (a, b) =>
        a.sortingOrder != b.sortingOrder ? a.sortingOrder.CompareTo(b.sortingOrder) : a.GameObject.Serial.CompareTo(b.GameObject.Serial);

    readonly List<DrawEntry> _loose = new(64);
    readonly Dictionary<int, List<DrawEntry>> _bins = new();
    int _count;
    int _version;

    DrawEntry[] _visible = new DrawEntry[256];
    int _visibleCount;
    int _visibleVersion = -1, _visibleBin0, _visibleBin1;

    readonly List<Canvas> _canvases = new(8);
    bool _canvasesDirty;
    readonly List<Camera> _cameras = new(2);

    /// <summary>World drawables in the list (shown or not).</summary>
    public int Count => _count;
    /// <summary>How many drawables the last <see cref="Visible"/> handed out.</summary>
    public int VisibleCount => _visibleCount;
    /// <summary>How many times what is in view was put into order (it stays put while nothing changes).</summary>
    public int SortCount { get; private set; }

    // ------------------------------------------------------------ world drawables

    internal void SetShown(Component c, DrawableKind kind, bool shown)
    {
        if (shown) Add(c, kind);
        else Remove(c);
    }

    void Add(Component c, DrawableKind kind)
    {
        var e = c._drawEntry ??= new DrawEntry(c, kind);
        if (e.Slot >= 0) return;
        e.Order = OrderOf(e);
        _count++;
        _version++;
        if (!e.Moves && c is SpriteRenderer sr && Fileable(sr))
        {
            var bin = BinOf(sr.Transform.Position.X);
            if (!_bins.TryGetValue(bin, out var list)) _bins.Add(bin, list = new List<DrawEntry>(8));
            Put(e, list, bin);
            sr.Transform.Watch(sr);
        }
        else Put(e, _loose, Loose);
    }

    void Remove(Component c)
    {
        var e = c._drawEntry;
        if (e == null || e.Slot < 0) return;
        if (e.Bin != Loose) c.Transform.Unwatch(c);
        Take(e);
        _count--;
        _version++;
    }

    /// <summary>A filed sprite moved (or changed its picture): from now on it is looked at every frame.</summary>
    internal void Moved(SpriteRenderer sr)
    {
        var e = sr._drawEntry;
        if (e == null || e.Slot < 0 || e.Bin == Loose) return;
        sr.Transform.Unwatch(sr);
        Take(e);
        e.Moves = true;
        Put(e, _loose, Loose);
        _version++;
    }

    static void Put(DrawEntry e, List<DrawEntry> list, int bin)
    {
        e.Bin = bin;
        e.Slot = list.Count;
        list.Add(e);
    }

    void Take(DrawEntry e)
    {
        var list = e.Bin == Loose ? _loose : _bins[e.Bin];
        var last = list[^1];
        list[e.Slot] = last;
        last.Slot = e.Slot;
        list.RemoveAt(list.Count - 1);
        e.Slot = -1;
        e.Bin = Loose;
    }

    static int BinOf(float x) => (int)Math.Clamp(MathF.Floor(x / BinWidth), int.MinValue + 1, int.MaxValue);

    /// <summary>Plain sprites of a known, modest size are filed; skies, repeated and tiled pictures stay loose.</summary>
    static bool Fileable(SpriteRenderer sr)
    {
        if (sr.fillScreen || sr.repeatX || sr.drawMode != DrawMode.Simple) return false;
        if (!float.IsFinite(sr.Transform.Position.X)) return false;
        if (!sr.Runtime.Sprites.TryGet(sr.sprite, out var info)) return true;
        var s = sr.Transform.LossyScale;
        float reach = (info.Width + info.Height) / WorldUnits.PixelsPerUnit * MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y));
        return reach <= MaxFiledReach;
    }

    static int OrderOf(DrawEntry e) => e.Component switch
    {
        SpriteRenderer s => s.sortingOrder,
        Tilemap t => t.sortingOrder,
        ParticleBurst p => p.sortingOrder,
        SpriteBatch b => b.sortingOrder,
        _ => 0,
    };

    /// <summary>
    /// What may show between world x <paramref name="left"/> and <paramref name="right"/>, in drawing order:
    /// the filed sprites near the view and every loose drawable. The drawer still clips each one.
    /// </summary>
    public ReadOnlySpan<DrawEntry> Visible(float left, float right)
    {
        int b0 = BinOf(left - MaxFiledReach), b1 = BinOf(right + MaxFiledReach);
        bool sort = false;
        if (_version != _visibleVersion || b0 != _visibleBin0 || b1 != _visibleBin1)
        {
            Gather(b0, b1);
            _visibleVersion = _version;
            _visibleBin0 = b0;
            _visibleBin1 = b1;
            sort = true;
        }
        for (int i = 0; i < _visibleCount; i++)
        {
            var e = _visible[i];
            int order = OrderOf(e);
            if (order != e.Order) { e.Order = order; sort = true; }
        }
        if (sort && _visibleCount > 1)
        {
            _visible.AsSpan(0, _visibleCount).Sort(ByOrder);
            SortCount++;
        }
        return _visible.AsSpan(0, _visibleCount);
    }

    void Gather(int b0, int b1)
    {
        _visibleCount = 0;
        AddAll(_loose);
        if ((long)b1 - b0 >= MaxBinsScanned)
            foreach (var kv in _bins) { if (kv.Key >= b0 && kv.Key <= b1) AddAll(kv.Value); }
        else
            for (int b = b0; b <= b1; b++)
                if (_bins.TryGetValue(b, out var list)) AddAll(list);
        Array.Clear(_visible, _visibleCount, _visible.Length - _visibleCount);
    }

    void AddAll(List<DrawEntry> list)
    {
        if (_visibleCount + list.Count > _visible.Length)
            Array.Resize(ref _visible, Math.Max(_visible.Length * 2, _visibleCount + list.Count));
        for (int i = 0; i < list.Count; i++) _visible[_visibleCount++] = list[i];
    }

    // ------------------------------------------------------------ canvases and cameras

    internal void SetShown(Canvas c, bool shown)
    {
        if (shown) { if (!_canvases.Contains(c)) { _canvases.Add(c); _canvasesDirty = true; } }
        else _canvasesDirty |= _canvases.Remove(c);
    }

    /// <summary>The canvases shown, in drawing order (equal orders in the order their objects were made).</summary>
    public IReadOnlyList<Canvas> Canvases
    {
        get
        {
            for (int i = 1; i < _canvases.Count && !_canvasesDirty; i++)
                if (CanvasOrder(_canvases[i - 1], _canvases[i]) > 0) _canvasesDirty = true;
            if (_canvasesDirty)
            {
                _canvases.Sort(CanvasOrder);
                _canvasesDirty = false;
            }
            return _canvases;
        }
    }

    internal void SetShown(Camera c, bool shown)
    {
        if (!shown) { _cameras.Remove(c); return; }
        if (_cameras.Contains(c)) return;
        // In the order their objects were made, so the first camera found is always the same one.
        int i = 0;
        while (i < _cameras.Count && _cameras[i].GameObject.Serial < c.GameObject.Serial) i++;
        _cameras.Insert(i, c);
    }

    /// <summary>The camera tagged as the main one, else the first camera.</summary>
    public Camera? MainCamera
    {
        get
        {
            for (int i = 0; i < _cameras.Count; i++)
                if (_cameras[i].GameObject.Tag == Tags.MainCamera) return _cameras[i];
            return _cameras.Count > 0 ? _cameras[0] : null;
        }
    }
}
