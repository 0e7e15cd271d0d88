/*
 * Turns the text of a sound recipe into a SoundRecipe, stopping at the first fault with a
 * ContentException. Run cuts the text into key and value pairs and hands them to Global until the
 * first 'layer:' line, then to LayerKey. The layer being filled stays in a field and joins the
 * recipe only through Finish, which checks it as a whole when the next layer begins or the text
 * ends. The recipe belongs to the instance, so a parser serves one Run.
 */
using System.Globalization;
using Skyhop.Engine.Content;
using static Skyhop.Engine.Assets.SoundSynth;

namespace Skyhop.Engine.Assets;

/// <summary>Reads a recipe's <c>key: value</c> lines; a fault names the file, the layer, the key and the line.</summary>
internal sealed class SoundRecipeParser(string fileName)
{
    readonly SoundRecipe recipe = new();
    /// <summary>
    /// Null until the first 'layer:' line, which is what routes keys to Global; after that line no
    /// key reaches Global again.
    /// </summary>
    SoundLayer? layer;
    int lineNo;

    public SoundRecipe Run(string text)
    {
        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            lineNo = i + 1;
            // Trimming here also drops the '\r' that splitting on '\n' leaves behind in Windows
            // text.
            var line = StripComment(lines[i]);
            if (line.Length == 0) continue;
            int colon = line.IndexOf(':');
            // The line is already trimmed, so a colon at 0 means an empty key; past this check the
            // key has at least one character.
            if (colon <= 0) throw Error(null, "expected 'key: value'");
            var key = line[..colon].Trim().ToLowerInvariant();
            var value = line[(colon + 1)..].Trim();
            if (key == "layer")
            {
                // The previous layer must be added before the new one is named: the count then
                // makes the second layer, if unnamed, "layer 2".
                Finish();
                layer = new SoundLayer { Name = value.Length > 0 ? value : "layer " + (recipe.Layers.Count + 1), Line = lineNo };
            }
            else if (layer == null) Global(key, value);
            else LayerKey(layer, key, value);
        }
        lineNo = lines.Length - (text.EndsWith('\n') ? 1 : 0);
        Finish();
        if (recipe.Layers.Count == 0) throw Error(null, "a sound needs at least one 'layer:'");
        return recipe;
    }

    void Global(string key, string value)
    {
        switch (key)
        {
            case "volume": recipe.Volume = Number(key, value, 0, 4); break;
            case "bpm": recipe.Bpm = Number(key, value, 1, 1000); break;
            case "steps": recipe.Steps = (int)Integer(key, value, 1, 64); break;
            case "loop": recipe.Loop = YesNo(key, value); break;
            case "length": recipe.Length = Number(key, value, 0.001f, (float)SoundMixer.MaxSeconds); break;
            case "seed": recipe.Seed = (uint)Integer(key, value, 0, uint.MaxValue); break;
            default: throw Error(key, "unknown setting (before the first 'layer:': volume, bpm, steps, loop, length, seed)");
        }
    }

    /// <summary>
    /// Keys may come in any order, so rules that join several keys wait for Finish. A repeated key
    /// overwrites the earlier value, except 'notes', which appends.
    /// </summary>
    void LayerKey(SoundLayer l, string key, string value)
    {
        switch (key)
        {
            case "wave":
                l.Wave = value.ToLowerInvariant() switch
                {
                    "square" => Wave.Square,
                    "triangle" => Wave.Triangle,
                    "saw" => Wave.Saw,
                    "sine" => Wave.Sine,
                    "noise" => Wave.Noise,
                    _ => throw Error(key, $"unknown wave '{value}' (square, triangle, saw, sine, noise)"),
                };
                break;
            case "duty": (l.Duty0, l.Duty1) = Range(key, value, 0.01f, 0.99f); break;
            case "freq":
            {
                // The minimum of 1 keeps the start pitch above zero, since the mixer's exponential
                // slide divides the end pitch by it.
                var (a, b) = Range(key, value, 1f, 100_000f);
                l.Freq0 = a;
                l.Freq1 = b;
                break;
            }
            case "curve":
                l.LinearSlide = value.ToLowerInvariant() switch
                {
                    "linear" => true,
                    "exp" => false,
                    _ => throw Error(key, $"curve must be exp or linear, got '{value}'"),
                };
                break;
            case "slide": l.Slide = Number(key, value, 0.0001f, 600); break;
            case "start": l.Start = Number(key, value, 0, 600); break;
            // Inside a layer 'length' is how long the note is held; before the first layer it sets
            // the whole sound's length.
            case "duration" or "length": l.Duration = Number(key, value, 0.0001f, 600); break;
            case "attack": l.Attack = Number(key, value, 0, 60); break;
            case "decay": l.Decay = Number(key, value, 0, 60); break;
            case "sustain": l.Sustain = Number(key, value, 0, 1); break;
            case "release": l.Release = Number(key, value, 0, 60); break;
            case "volume": l.Volume = Number(key, value, 0, 4); break;
            case "vibrato":
            {
                var parts = Words(value);
                if (parts.Length != 2) throw Error(key, $"vibrato is 'RATE DEPTH' (Hz, semitones), got '{value}'");
                l.VibRate = Number(key, parts[0], 0, 100);
                l.VibDepth = Number(key, parts[1], 0, 24);
                break;
            }
            case "arp":
                l.Arp = Words(value).Select(w => Number(key, w, -48, 48)).ToArray();
                if (l.Arp.Length == 0) throw Error(key, "arp needs at least one semitone step");
                break;
            case "arp_step": l.ArpStep = Number(key, value, 0.001f, 10); break;
            case "repeat": l.Repeat = (int)Integer(key, value, 1, 1000); break;
            // With notes, 0 makes the repeats follow each other by the pattern's own length;
            // without notes, they start together.
            case "every": l.Every = Number(key, value, 0, 60); break;
            // The mixer reads 0 as no filter, so a filter is turned off by leaving its key out.
            case "lowpass": l.Lowpass = Number(key, value, 1, 100_000); break;
            case "highpass": l.Highpass = Number(key, value, 1, 100_000); break;
            case "seed": l.Seed = (uint)Integer(key, value, 0, uint.MaxValue); break;
            case "transpose": l.Transpose = Number(key, value, -48, 48); break;
            case "notes":
                // An empty 'notes:' still creates the list, so Finish reports "no notes" instead
                // of asking for 'freq'.
                l.Notes ??= [];
                if (l.NotesLine == 0) l.NotesLine = lineNo;
                foreach (var w in Words(value))
                {
                    if (w == "|") continue;
                    // The mixer takes the frequency of these tokens without a null check, so a bad
                    // name must stop here. Transpose doesn't affect whether a name is valid.
                    if (w is not ("-" or "." or "x" or "o") && NoteFrequency(w) == null)
                        throw Error(key, $"bad note '{w}' (a note like C4, F#3 or Bb2; x, o, '-' or '.')");
                    l.Notes.Add(w);
                }
                break;
            default:
                throw Error(key, "unknown layer setting");
        }
    }

    /// <summary>
    /// Guarantees what the mixer reads unchecked: pitch and duration for a single note, and pitch
    /// wherever 'x' or 'o' appears. The errors pass the layer along because the field is already
    /// cleared, and so name its 'layer:' line.
    /// </summary>
    void Finish()
    {
        var l = layer;
        if (l == null) return;
        layer = null;
        if (l.Notes == null)
        {
            if (l.Freq0 == null) throw Error(null, "the layer needs 'freq' (or 'notes')", l);
            if (l.Duration == null) throw Error(null, "the layer needs 'duration' (or 'notes')", l);
        }
        else
        {
            if (l.Notes.Count == 0) throw Error("notes", "no notes", l);
            if (l.Freq0 == null && l.Notes.Any(n => n is "x" or "o"))
                throw Error("notes", "'x' and 'o' play the layer's 'freq', which is not set", l);
            if (l.Notes[0] == "-") throw Error("notes", "'-' holds a note, but nothing plays before it", l);
        }
        recipe.Layers.Add(l);
    }

    float Number(string key, string value, float min, float max)
    {
        // NaN would slip through the range test below, as both comparisons are false for it, so
        // non-finite values are refused here. The invariant culture keeps '.' as the decimal point
        // on every machine.
        if (!float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !float.IsFinite(v))
            throw Error(key, $"'{value}' is not a number");
        if (v < min || v > max) throw Error(key, $"{value} is out of range ({min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)})");
        return v;
    }

    /// <summary>
    /// Parsing as long holds the full uint range of a seed, and -1 becomes a range error instead of
    /// wrapping in the caller's cast.
    /// </summary>
    long Integer(string key, string value, long min, long max)
    {
        if (!long.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v))
            throw Error(key, $"'{value}' is not a whole number");
        if (v < min || v > max) throw Error(key, $"{value} is out of range ({min} to {max})");
        return v;
    }

    (float, float) Range(string key, string value, float min, float max)
    {
        // "300 -> 900" gives (300, 900) and "440" gives (440, 440), a constant. A missing side or
        // a second arrow fails in Number.
        int arrow = value.IndexOf("->", StringComparison.Ordinal);
        if (arrow < 0)
        {
            var v = Number(key, value, min, max);
            return (v, v);
        }
        return (Number(key, value[..arrow].Trim(), min, max), Number(key, value[(arrow + 2)..].Trim(), min, max));
    }

    bool YesNo(string key, string value) => value.ToLowerInvariant() switch
    {
        "yes" or "true" => true,
        "no" or "false" => false,
        _ => throw Error(key, $"expected yes or no, got '{value}'"),
    };

    /// <summary>
    /// A null separator splits at any whitespace, and an empty value gives an empty array.
    /// </summary>
    static string[] Words(string value) => value.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);

    /// <summary>
    /// A '#' counts only at the start or after whitespace, so the sharp survives: "notes: C#5 #
    /// lead" becomes "notes: C#5".
    /// </summary>
    static string StripComment(string line)
    {
        for (int i = 0; i < line.Length; i++)
            if (line[i] == '#' && (i == 0 || char.IsWhiteSpace(line[i - 1])))
                return line[..i].Trim();
        return line.Trim();
    }

    /// <summary>
    /// Returns the exception for the caller to throw, which lets switch expressions use it. Passing
    /// a layer replaces both the current layer's name and the current line.
    /// </summary>
    ContentException Error(string? key, string problem, SoundLayer? at = null) =>
        new(fileName, (at ?? layer)?.Name, key, $"line {(at != null ? at.Line : lineNo)}: {problem}");
}
