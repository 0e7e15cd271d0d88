using System.Collections;

namespace Skyhop.Engine.Content.Tiled;

/// <summary>Custom properties of a map, layer, tileset, tile or object, in file order, looked up by name.</summary>
public sealed class TiledProperties : IEnumerable<TiledProperty>
{
    public static readonly TiledProperties Empty = new([]);

    readonly TiledProperty[] _items;
    readonly Dictionary<string, TiledProperty> _byName;

    public TiledProperties(IEnumerable<TiledProperty> items)
    {
        _byName = new Dictionary<string, TiledProperty>(StringComparer.Ordinal);
        var list = new List<TiledProperty>();
        foreach (var p in items)
        {
            // A later entry of the same name replaces the earlier one in place.
            if (_byName.TryGetValue(p.Name, out var old)) list[list.IndexOf(old)] = p;
            else list.Add(p);
            _byName[p.Name] = p;
        }
        _items = list.ToArray();
    }

    public int Count => _items.Length;

    public bool TryGet(string name, out TiledProperty property)
    {
        if (_byName.TryGetValue(name, out var p)) { property = p; return true; }
        property = null!;
        return false;
    }

    /// <summary>The property of that name, or null.</summary>
    public TiledProperty? this[string name] => _byName.TryGetValue(name, out var p) ? p : null;

    public bool Contains(string name) => _byName.ContainsKey(name);

    public string GetString(string name, string fallback = "")
        => this[name]?.Value is string s ? s : fallback;

    public long GetInt(string name, long fallback = 0)
        => this[name]?.Value switch { long l => l, TiledObjectRef r => r.Id, _ => fallback };

    /// <summary>A float property; an int property converts (class members keep no type, so 2.0 reads back as int).</summary>
    public double GetFloat(string name, double fallback = 0)
        => this[name]?.Value switch { double d => d, long l => l, _ => fallback };

    public bool GetBool(string name, bool fallback = false)
        => this[name]?.Value is bool b ? b : fallback;

    /// <summary>These properties with <paramref name="overrides"/> laid over them by name.</summary>
    internal TiledProperties Overlay(TiledProperties overrides)
    {
        if (overrides.Count == 0) return this;
        if (Count == 0) return overrides;
        return new TiledProperties(_items.Concat(overrides._items));
    }

    public IEnumerator<TiledProperty> GetEnumerator() => ((IEnumerable<TiledProperty>)_items).GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
