namespace Skyhop.Engine.Content.Tiled;

/// <summary>Where in the content a value was read from (file, layer/object, member path), for error messages.</summary>
readonly record struct Site(string File, string? Obj, string Prefix = "")
{
    public ContentException Fail(string? field, string problem, Exception? inner = null)
        => new(File, Obj, field is null ? (Prefix.Length == 0 ? null : Prefix.TrimEnd('.')) : Prefix + field, problem, inner);

    public Site In(string obj) => this with { Obj = Obj is null ? obj : Obj + " / " + obj, Prefix = "" };
    public Site Sub(string prefix) => this with { Prefix = Prefix + prefix };
}
