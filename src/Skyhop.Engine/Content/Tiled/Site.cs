namespace Skyhop.Engine.Content.Tiled;

/// <summary>
/// Where in the content a value is read from, for error messages: the file, the object the message names
/// (a layer and its object, or a tileset) and the members on the way to the field. It keeps the parts and
/// puts them into words only when an error is raised, so reading a map builds no text for its values that
/// are right.
/// </summary>
readonly struct Site
{
    public readonly string File;
    // The object: the outer step, or "outer / inner".
    readonly SiteStep _outer, _inner;
    readonly SitePath? _path;

    public Site(string file) => File = file;

    Site(string file, SiteStep outer, SiteStep inner, SitePath? path)
    {
        File = file;
        _outer = outer;
        _inner = inner;
        _path = path;
    }

    /// <summary>The object the message names, put into words, or null.</summary>
    public string? Obj => _outer.IsEmpty ? null : _inner.IsEmpty ? _outer.ToString() : _outer + " / " + _inner;

    public ContentException Fail(SiteStep field, string problem, Exception? inner = null)
    {
        string? f = field.IsEmpty ? _path?.ToString() : _path is null ? field.ToString() : _path + "." + field;
        return new(File, Obj, f, problem, inner);
    }

    /// <summary>The same file, inside <paramref name="obj"/> (a layer's object, a tileset), with no members yet.</summary>
    public Site In(SiteStep obj)
    {
        if (_outer.IsEmpty) return new(File, obj, default, null);
        if (_inner.IsEmpty) return new(File, _outer, obj, null);
        return new(File, Obj, obj, null); // deeper than the reader goes: put the outer steps into words
    }

    /// <summary>The same object, one member further in.</summary>
    public Site Sub(SiteStep member) => new(File, _outer, _inner, new SitePath(_path, member));
}
