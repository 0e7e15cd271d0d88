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
    public IReadOnlyDictionary<string, SoundData> Render()
    {
        var sounds = new SoundData[_recipes.Length];
        // Music takes a moment to render.
        Parallel.For(0, _recipes.Length, i => sounds[i] = SoundSynth.Render(_recipes[i], _files[i]));
        var result = new SortedDictionary<string, SoundData>(StringComparer.Ordinal);
        foreach (var s in sounds) result[s.Name] = s;
        return result;
    }
}
