using System.Globalization;

namespace Skyhop.Engine.Content.Tiled;

/// <summary>
/// One step of where a value is read from, as a message names it: <c>layer "ground" (id 2)</c>,
/// <c>objects[4]</c>, <c>property 'speed'</c> or a plain member name. It keeps its parts and puts them
/// into words only when a message needs it.
/// </summary>
readonly struct SiteStep
{
    enum Kind : byte { None, Text, Index, Named, NamedId, NamedAt, Quoted }

    readonly string? _word, _name, _list;
    readonly int _number;
    readonly Kind _kind;

    SiteStep(Kind kind, string? word, string? name = null, string? list = null, int number = 0)
    {
        _kind = kind;
        _word = word;
        _name = name;
        _list = list;
        _number = number;
    }

    /// <summary>A member name or any other ready text; null is no step.</summary>
    public static implicit operator SiteStep(string? text) => text is null ? default : new(Kind.Text, text);

    /// <summary><c>list[index]</c></summary>
    public static SiteStep Index(string list, int index) => new(Kind.Index, list, number: index);

    /// <summary><c>word "name"</c></summary>
    public static SiteStep Named(string word, string name) => new(Kind.Named, word, name);

    /// <summary><c>word "name" (id N)</c></summary>
    public static SiteStep NamedId(string word, string name, int id) => new(Kind.NamedId, word, name, number: id);

    /// <summary><c>word "name" (list[index])</c></summary>
    public static SiteStep NamedAt(string word, string name, string list, int index) => new(Kind.NamedAt, word, name, list, index);

    /// <summary><c>word 'name'</c></summary>
    public static SiteStep Quoted(string word, string name) => new(Kind.Quoted, word, name);

    public bool IsEmpty => _kind == Kind.None;

    public override string ToString()
    {
        string n = _number.ToString(CultureInfo.InvariantCulture);
        return _kind switch
        {
            Kind.Text => _word!,
            Kind.Index => _word + "[" + n + "]",
            Kind.Named => _word + " \"" + _name + "\"",
            Kind.NamedId => _word + " \"" + _name + "\" (id " + n + ")",
            Kind.NamedAt => _word + " \"" + _name + "\" (" + _list + "[" + n + "])",
            Kind.Quoted => _word + " '" + _name + "'",
            _ => "",
        };
    }
}
