using System.Globalization;
using Skyhop.Engine.Content;

namespace Skyhop.Engine.Assets;

/// <summary>
/// Builds the game's sounds from small text recipes (<c>content/sounds/*.sfx</c>) so no audio files
/// are committed. A recipe is <c>key: value</c> lines; keys before the first layer set up the sound,
/// each <c>layer:</c> adds a voice that is mixed in:
/// <code>
/// # Comments start with '#' at the start of a line or after a space.
/// volume: 0.8            # master gain (default 1)
/// bpm: 140               # tempo for note layers (default 120), steps: 4 steps a beat (default 4)
/// loop: yes              # music: tails wrap around to the start (default no)
/// length: 2.5            # optional total length in seconds (default: until the last voice ends)
/// seed: 7                # noise seed (default 1)
///
/// layer: chirp           # a name is optional, it shows up in error messages
///   wave: square         # square | triangle | saw | sine | noise
///   duty: 0.5 -> 0.125   # square pulse width, may sweep over the note
///   freq: 300 -> 900     # Hz; 'A -> B' slides (curve: exp | linear, over 'slide' seconds or the whole note)
///   start: 0.0           # when the voice starts, in seconds
///   duration: 0.15       # how long the note is held (before its release)
///   attack: 0.005        # envelope in seconds, sustain as a level 0..1
///   decay: 0.05
///   sustain: 0.6
///   release: 0.08
///   volume: 0.5
///   vibrato: 8 0.3       # rate in Hz, depth in semitones
///   arp: 0 4 7           # semitone steps cycled every arp_step seconds (default 0.05)
///   repeat: 3            # play the note this many times, 'every' seconds apart
///   every: 0.1
///   lowpass: 3000        # one-pole filters, Hz
///   highpass: 200
///   notes: C5 E5 G5 - | . x o .   # instead of one note: one token a step; '-' holds, '.' rests,
///                                 # x plays 'freq' (o at half volume), '|' is only for the eye
///   transpose: -12       # semitones added to named notes
/// </code>
/// Noise is a seeded sample-and-hold generator (a new value 'freq' times a second), so every load
/// gives the same samples.
/// </summary>
public static class SoundSynth
{
    public const int SampleRate = 44100;
    /// <summary>Peak level the mix is scaled down to if it would go over.</summary>
    public const float Headroom = 0.95f;

    public static SoundData Parse(string text, string fileName)
    {
        ArgumentNullException.ThrowIfNull(text);
        return Render(new SoundRecipeParser(fileName).Run(text), fileName);
    }

    /// <summary>
    /// Every <c>*.sfx</c> recipe in <paramref name="dir"/>, keyed by name (the file name without extension).
    /// Errors name a file as the content folder does ("sounds/jump.sfx"); of several bad recipes, the
    /// first by name is reported.
    /// </summary>
    public static IReadOnlyDictionary<string, SoundData> LoadFolder(string dir) => CheckFolder(dir).Render();

    /// <summary>
    /// Reads and checks every recipe of the folder now, so a bad one is the same error as from
    /// <see cref="LoadFolder"/>, and leaves the rendering, the slow part, for <see cref="CheckedSounds.Render"/>.
    /// </summary>
    public static CheckedSounds CheckFolder(string dir)
    {
        var folder = Path.GetFileName(Path.TrimEndingDirectorySeparator(dir));
        if (!Directory.Exists(dir))
            throw new ContentException(folder, null, null, "sound folder not found");
        var files = Directory.GetFiles(dir, "*.sfx");
        Array.Sort(files, StringComparer.Ordinal);
        var recipes = new SoundRecipe[files.Length];
        var names = new string[files.Length];
        var faults = new Exception?[files.Length];
        Parallel.For(0, files.Length, i =>
        {
            var name = names[i] = folder + "/" + Path.GetFileName(files[i]);
            try
            {
                var recipe = new SoundRecipeParser(name).Run(ContentFile.ReadText(files[i], name));
                SoundMixer.Check(recipe, name);
                recipes[i] = recipe;
            }
            catch (Exception e) { faults[i] = e; } // handed on below, outside the parallel loop
        });
        foreach (var fault in faults)
            if (fault != null) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(fault);
        return new CheckedSounds(names, recipes);
    }

    internal static SoundData Render(SoundRecipe recipe, string fileName) => new()
    {
        Name = Path.GetFileNameWithoutExtension(fileName),
        SampleRate = SampleRate,
        Samples = SoundMixer.Render(recipe, fileName),
        Loop = recipe.Loop,
    };

    /// <summary>Frequency of a note name like A4 (440 Hz), C#5, Bb2; null if it is not one.</summary>
    internal static float? NoteFrequency(string note, float transpose = 0)
    {
        if (note.Length < 2) return null;
        int semis = char.ToUpperInvariant(note[0]) switch
        {
            'C' => -9, 'D' => -7, 'E' => -5, 'F' => -4, 'G' => -2, 'A' => 0, 'B' => 2,
            _ => int.MinValue,
        };
        if (semis == int.MinValue) return null;
        int i = 1;
        if (note[i] == '#') { semis++; i++; }
        else if (note[i] == 'b') { semis--; i++; }
        if (!int.TryParse(note.AsSpan(i), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int octave) || octave < 0 || octave > 9)
            return null;
        return 440f * MathF.Pow(2f, (semis + (octave - 4) * 12 + transpose) / 12f);
    }
}
