namespace Skyhop.Engine.Assets;

/// <summary>A folder's sound recipes, read and checked, waiting to be rendered into samples.</summary>
public sealed class CheckedSounds
{
    readonly string[] _files;
    readonly SoundRecipe[] _recipes;

    internal CheckedSounds(string[] files, SoundRecipe[] recipes)
    {
        _files = files;
        _recipes = recipes;
    }

    /// <summary>A game without a sound folder.</summary>
    public static CheckedSounds None { get; } = new([], []);

    public int Count => _recipes.Length;

    /// <summary>Every sound rendered, keyed by name; the recipes are independent, so they render side by side.</summary>
    public IReadOnlyDictionary<string, SoundData> Render() => Render(_ => true);

    /// <summary>
    /// The sounds that loop (the music) or those that do not (the effects), rendered, keyed by name: the music
    /// takes a moment to render, and the effects need not wait for it.
    /// </summary>
    public IReadOnlyDictionary<string, SoundData> Render(bool loops) => Render(r => r.Loop == loops);

    /// <summary>The sound called <paramref name="name"/> (its file's name, as "music"), rendered; null when there is none.</summary>
    public SoundData? Render(string name)
    {
        int i = Array.FindIndex(_files, f => Path.GetFileNameWithoutExtension(f) == name);
        return i < 0 ? null : SoundSynth.Render(_recipes[i], _files[i]);
    }

    IReadOnlyDictionary<string, SoundData> Render(Func<SoundRecipe, bool> which)
    {
        var picked = Enumerable.Range(0, _recipes.Length).Where(i => which(_recipes[i])).ToArray();
        var sounds = new SoundData[picked.Length];
        Parallel.For(0, picked.Length, i => sounds[i] = SoundSynth.Render(_recipes[picked[i]], _files[picked[i]]));
        var result = new SortedDictionary<string, SoundData>(StringComparer.Ordinal);
        foreach (var s in sounds) result[s.Name] = s;
        return result;
    }
}
