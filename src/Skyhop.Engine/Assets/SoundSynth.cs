using System.Globalization;
using Skyhop.Engine.Content;

namespace Skyhop.Engine.Assets;

/// <summary>A synthesised sound: mono 16-bit samples.</summary>
public sealed class SoundData
{
    public string Name { get; set; } = "";
    public int SampleRate { get; set; } = SoundSynth.SampleRate;
    public short[] Samples { get; set; } = [];
    /// <summary>The recipe asked to loop (music): the end runs seamlessly into the start.</summary>
    public bool Loop { get; set; }
    public float Duration => SampleRate > 0 ? Samples.Length / (float)SampleRate : 0f;
}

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
        var recipe = new RecipeParser(fileName).Run(text);
        return new SoundData
        {
            Name = Path.GetFileNameWithoutExtension(fileName),
            SampleRate = SampleRate,
            Samples = Render(recipe),
            Loop = recipe.Loop,
        };
    }

    /// <summary>Every <c>*.sfx</c> recipe in <paramref name="dir"/>, keyed by name (the file name without extension).</summary>
    public static IReadOnlyDictionary<string, SoundData> LoadFolder(string dir)
    {
        if (!Directory.Exists(dir))
            throw new ContentException(dir, null, null, "sound folder not found");
        var files = Directory.GetFiles(dir, "*.sfx");
        Array.Sort(files, StringComparer.Ordinal);
        var sounds = new SoundData[files.Length];
        // Music takes a moment to render; the recipes are independent.
        Parallel.For(0, files.Length, i => sounds[i] = Parse(File.ReadAllText(files[i]), files[i]));
        var result = new SortedDictionary<string, SoundData>(StringComparer.Ordinal);
        foreach (var s in sounds) result[s.Name] = s;
        return result;
    }

    enum Wave { Square, Triangle, Saw, Sine, Noise }

    sealed class Layer
    {
        public string? Name;
        public int Line;
        public Wave Wave = Wave.Square;
        public float Duty0 = 0.5f, Duty1 = 0.5f;
        public float? Freq0, Freq1;
        public bool LinearSlide;
        public float? Slide;
        public float Start;
        public float? Duration;
        public float Attack = 0.002f, Decay, Sustain = 1f, Release = 0.02f;
        public float Volume = 0.5f;
        public float VibRate, VibDepth;
        public float[] Arp = [];
        public float ArpStep = 0.05f;
        public int Repeat = 1;
        public float Every;
        public float Lowpass, Highpass;
        public uint? Seed;
        public List<string>? Notes;
        public int NotesLine;
        public float Transpose;
    }

    sealed class Recipe
    {
        public float Volume = 1f;
        public float Bpm = 120f;
        public int Steps = 4;
        public bool Loop;
        public float? Length;
        public uint Seed = 1;
        public readonly List<Layer> Layers = [];
        public float StepSeconds => 60f / Bpm / Steps;
    }

    /// <summary>One note to play: when, how long held, from which pitch to which, how loud.</summary>
    readonly record struct NoteEvent(double Start, double Gate, float Freq0, float Freq1, float Gain);

    sealed class RecipeParser(string fileName)
    {
        readonly Recipe recipe = new();
        Layer? layer;
        int lineNo;

        public Recipe Run(string text)
        {
            var lines = text.Split('\n');
            for (int i = 0; i < lines.Length; i++)
            {
                lineNo = i + 1;
                var line = StripComment(lines[i]);
                if (line.Length == 0) continue;
                int colon = line.IndexOf(':');
                if (colon <= 0) throw Error(null, "expected 'key: value'");
                var key = line[..colon].Trim().ToLowerInvariant();
                var value = line[(colon + 1)..].Trim();
                if (key == "layer")
                {
                    Finish();
                    layer = new Layer { Name = value.Length > 0 ? value : "layer " + (recipe.Layers.Count + 1), Line = lineNo };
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
                case "length": recipe.Length = Number(key, value, 0.001f, 600); break;
                case "seed": recipe.Seed = (uint)Integer(key, value, 0, uint.MaxValue); break;
                default: throw Error(key, "unknown setting (before the first 'layer:': volume, bpm, steps, loop, length, seed)");
            }
        }

        void LayerKey(Layer l, string key, string value)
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
                case "every": l.Every = Number(key, value, 0, 60); break;
                case "lowpass": l.Lowpass = Number(key, value, 1, 100_000); break;
                case "highpass": l.Highpass = Number(key, value, 1, 100_000); break;
                case "seed": l.Seed = (uint)Integer(key, value, 0, uint.MaxValue); break;
                case "transpose": l.Transpose = Number(key, value, -48, 48); break;
                case "notes":
                    l.Notes ??= [];
                    if (l.NotesLine == 0) l.NotesLine = lineNo;
                    foreach (var w in Words(value))
                    {
                        if (w == "|") continue;
                        if (w is not ("-" or "." or "x" or "o") && NoteFrequency(w) == null)
                            throw Error(key, $"bad note '{w}' (a note like C4, F#3 or Bb2; x, o, '-' or '.')");
                        l.Notes.Add(w);
                    }
                    break;
                default:
                    throw Error(key, "unknown layer setting");
            }
        }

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
            if (!float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !float.IsFinite(v))
                throw Error(key, $"'{value}' is not a number");
            if (v < min || v > max) throw Error(key, $"{value} is out of range ({min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)})");
            return v;
        }

        long Integer(string key, string value, long min, long max)
        {
            if (!long.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v))
                throw Error(key, $"'{value}' is not a whole number");
            if (v < min || v > max) throw Error(key, $"{value} is out of range ({min} to {max})");
            return v;
        }

        (float, float) Range(string key, string value, float min, float max)
        {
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

        static string[] Words(string value) => value.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);

        static string StripComment(string line)
        {
            for (int i = 0; i < line.Length; i++)
                if (line[i] == '#' && (i == 0 || char.IsWhiteSpace(line[i - 1])))
                    return line[..i].Trim();
            return line.Trim();
        }

        ContentException Error(string? key, string problem, Layer? at = null) =>
            new(fileName, (at ?? layer)?.Name, key, $"line {(at != null ? at.Line : lineNo)}: {problem}");
    }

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

    static short[] Render(Recipe r)
    {
        var layerEvents = new List<NoteEvent>[r.Layers.Count];
        double end = 0, pattern = 0;
        for (int i = 0; i < r.Layers.Count; i++)
        {
            var l = r.Layers[i];
            var events = layerEvents[i] = Events(l, r.StepSeconds);
            foreach (var e in events) end = Math.Max(end, e.Start + e.Gate + l.Release);
            if (l.Notes != null) pattern = Math.Max(pattern, l.Notes.Count * (double)r.StepSeconds);
        }
        // A loop is as long as its longest pattern (a late start just shifts a layer round the loop),
        // so bars line up; a one-shot lasts until its last tail.
        double seconds = r.Length ?? (r.Loop && pattern > 0 ? pattern : end);
        int total = Math.Max(1, (int)Math.Round(seconds * SampleRate));
        var mix = new float[total];
        var voice = new float[total];

        for (int i = 0; i < r.Layers.Count; i++)
        {
            var l = r.Layers[i];
            Array.Clear(voice);
            uint rng = (l.Seed ?? r.Seed * 0x9E3779B9u + (uint)i * 0x85EBCA6Bu) | 1u;
            foreach (var e in layerEvents[i]) RenderNote(l, e, voice, r.Loop, ref rng);
            Filter(l, voice);
            for (int k = 0; k < total; k++) mix[k] += voice[k] * l.Volume;
        }

        float peak = 0;
        for (int k = 0; k < total; k++)
        {
            mix[k] *= r.Volume;
            peak = Math.Max(peak, Math.Abs(mix[k]));
        }
        float scale = peak > Headroom ? Headroom / peak : 1f;
        var samples = new short[total];
        for (int k = 0; k < total; k++) samples[k] = (short)MathF.Round(Math.Clamp(mix[k] * scale, -1f, 1f) * short.MaxValue);
        return samples;
    }

    static List<NoteEvent> Events(Layer l, float step)
    {
        var list = new List<NoteEvent>();
        if (l.Notes == null)
        {
            for (int n = 0; n < l.Repeat; n++)
                list.Add(new NoteEvent(l.Start + n * (double)l.Every, l.Duration!.Value, l.Freq0!.Value, l.Freq1!.Value, 1f));
            return list;
        }
        for (int rep = 0; rep < l.Repeat; rep++)
        {
            double offset = l.Start + rep * (double)(l.Every > 0 ? l.Every : l.Notes.Count * step);
            for (int i = 0; i < l.Notes.Count; i++)
            {
                var tok = l.Notes[i];
                if (tok is "-" or ".") continue;
                int len = 1;
                while (i + len < l.Notes.Count && l.Notes[i + len] == "-") len++;
                double gate = len * (double)step;
                if (l.Duration is { } d) gate = Math.Min(gate, d);
                float f0, f1, gain = 1f;
                if (tok is "x" or "o")
                {
                    f0 = l.Freq0!.Value;
                    f1 = l.Freq1!.Value;
                    if (tok == "o") gain = 0.5f;
                }
                else f0 = f1 = NoteFrequency(tok, l.Transpose)!.Value;
                list.Add(new NoteEvent(offset + i * (double)step, gate, f0, f1, gain));
            }
        }
        return list;
    }

    static void RenderNote(Layer l, NoteEvent e, float[] buf, bool wrap, ref uint rng)
    {
        const float Dt = 1f / SampleRate;
        int first = (int)Math.Round(e.Start * SampleRate);
        int count = (int)Math.Ceiling((e.Gate + l.Release) * SampleRate);
        double slideTime = l.Slide ?? e.Gate;
        double phase = 0;
        float hold = Next(ref rng);
        float releaseFrom = -1;
        for (int k = 0; k < count; k++)
        {
            int idx = first + k;
            if (idx >= buf.Length)
            {
                if (!wrap) break;
                idx %= buf.Length;
            }
            float t = k * Dt;

            // Envelope: attack, decay to the sustain level, hold while the note is down, then release.
            float env;
            if (t < e.Gate)
            {
                if (t < l.Attack) env = t / l.Attack;
                else if (t < l.Attack + l.Decay) env = 1f - (1f - l.Sustain) * ((t - l.Attack) / l.Decay);
                else env = l.Sustain;
            }
            else
            {
                if (releaseFrom < 0) releaseFrom = LevelAt(l, (float)e.Gate);
                env = l.Release > 0 ? releaseFrom * Math.Max(0f, 1f - (float)(t - e.Gate) / l.Release) : 0f;
            }
            if (env <= 0 && t >= e.Gate) continue;

            // Pitch: slide, then arpeggio and vibrato on top.
            float u = slideTime > 0 ? (float)Math.Min(1.0, t / slideTime) : 1f;
            float f = l.LinearSlide || e.Freq0 == e.Freq1
                ? e.Freq0 + (e.Freq1 - e.Freq0) * u
                : e.Freq0 * MathF.Pow(e.Freq1 / e.Freq0, u);
            float semis = 0;
            if (l.Arp.Length > 0) semis += l.Arp[(int)(t / l.ArpStep) % l.Arp.Length];
            if (l.VibDepth > 0) semis += l.VibDepth * MathF.Sin(2 * MathF.PI * l.VibRate * t);
            if (semis != 0) f *= MathF.Pow(2f, semis / 12f);
            double dt = Math.Min(f * (double)Dt, 0.5);

            float duty = l.Duty0 + (l.Duty1 - l.Duty0) * (e.Gate > 0 ? (float)Math.Min(1.0, t / e.Gate) : 1f);
            float p = (float)phase;
            float v = l.Wave switch
            {
                Wave.Square => (p < duty ? 1f : -1f) + Blep(p, (float)dt) - Blep(Frac(p - duty + 1f), (float)dt),
                Wave.Saw => 2f * p - 1f - Blep(p, (float)dt),
                Wave.Triangle => 1f - 4f * Math.Abs(p - 0.5f),
                Wave.Sine => MathF.Sin(2 * MathF.PI * p),
                _ => hold,
            };
            buf[idx] += v * env * e.Gain;

            phase += l.Wave == Wave.Noise ? f * (double)Dt : dt;
            if (phase >= 1)
            {
                phase -= Math.Floor(phase);
                if (l.Wave == Wave.Noise) hold = Next(ref rng);
            }
        }
    }

    static float LevelAt(Layer l, float t)
    {
        if (t < l.Attack) return t / l.Attack;
        if (t < l.Attack + l.Decay) return 1f - (1f - l.Sustain) * ((t - l.Attack) / l.Decay);
        return l.Sustain;
    }

    static void Filter(Layer l, float[] buf)
    {
        if (l.Lowpass > 0)
        {
            float a = 1f - MathF.Exp(-2f * MathF.PI * l.Lowpass / SampleRate);
            float y = 0;
            for (int k = 0; k < buf.Length; k++) buf[k] = y += a * (buf[k] - y);
        }
        if (l.Highpass > 0)
        {
            float a = 1f - MathF.Exp(-2f * MathF.PI * l.Highpass / SampleRate);
            float low = 0;
            for (int k = 0; k < buf.Length; k++)
            {
                low += a * (buf[k] - low);
                buf[k] -= low;
            }
        }
    }

    /// <summary>Smooths the jump of a square or saw edge at phase 0 (band-limited step), which keeps high notes from buzzing.</summary>
    static float Blep(float p, float dt)
    {
        if (dt <= 0) return 0;
        if (p < dt)
        {
            p /= dt;
            return p + p - p * p - 1f;
        }
        if (p > 1f - dt)
        {
            p = (p - 1f) / dt;
            return p * p + p + p + 1f;
        }
        return 0;
    }

    static float Frac(float x) => x - MathF.Floor(x);

    static float Next(ref uint s)
    {
        s ^= s << 13;
        s ^= s >> 17;
        s ^= s << 5;
        return (s >> 8) * (2f / (1 << 24)) - 1f;
    }
}
