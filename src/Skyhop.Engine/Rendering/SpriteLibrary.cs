namespace Skyhop.Engine.Rendering;

/// <summary>Every sprite the content has, by "sheet/sprite" key.</summary>
public sealed class SpriteLibrary
{
    readonly Dictionary<string, SpriteInfo> _sprites = new(StringComparer.Ordinal);
    readonly HashSet<string> _sheets = new(StringComparer.Ordinal);

    public void Add(SpriteInfo info)
    {
        _sprites[info.Key] = info;
        var slash = info.Key.IndexOf('/');
        if (slash > 0) _sheets.Add(info.Key[..slash]);
    }

    /// <summary>True when some sprite's key starts with "<paramref name="sheet"/>/".</summary>
    public bool HasSheet(string sheet) => _sheets.Contains(sheet);
    public bool TryGet(string key, out SpriteInfo info) => _sprites.TryGetValue(key, out info!);
    public bool Contains(string key) => _sprites.ContainsKey(key);
    public int Count => _sprites.Count;
    public IEnumerable<SpriteInfo> All => _sprites.Values;
}
