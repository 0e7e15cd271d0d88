namespace Skyhop.Engine.Assets;

/// <summary>Renders a recipe's voices into samples, each note centred on zero, and mixes them, scaled down under the headroom.</summary>
internal static class SoundMixer
{
    const int SampleRate = SoundSynth.SampleRate;
    const float Headroom = SoundSynth.Headroom;

    /// <summary>One note to play: when, how long held, from which pitch to which, how loud.</summary>
    readonly record struct NoteEvent(double Start, double Gate, float Freq0, float Freq1, float Gain);

    /// <summary>
    /// A recipe's work is bounded, whatever its numbers say: the whole sound, the notes it plays and the
    /// time its voices sound in all. The game's longest sound, the music, is about 16 s with a few hundred notes.
    /// </summary>
    internal const double MaxSeconds = 60, MaxVoiceSeconds = 600;
    internal const int MaxNotes = 20_000;

    /// <summary>Throws the content error the recipe would give when rendered, without rendering it.</summary>
    internal static void Check(SoundRecipe r, string fileName) => Plan(r, fileName);

    internal static short[] Render(SoundRecipe r, string fileName)
    {
        var (layerEvents, seconds) = Plan(r, fileName);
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

    /// <summary>The recipe's notes per layer and its length in seconds, checked against the limits.</summary>
    static (List<NoteEvent>[] LayerEvents, double Seconds) Plan(SoundRecipe r, string fileName)
    {
        long notes = 0;
        foreach (var l in r.Layers)
        {
            long played = l.Notes == null ? 1 : l.Notes.Count(n => n is not ("-" or "."));
            notes += played * l.Repeat;
            if (notes > MaxNotes)
                throw new Content.ContentException(fileName, l.Name, "repeat", $"line {l.Line}: the sound plays more than {MaxNotes} notes; a sound plays at most {MaxNotes}");
        }
        var layerEvents = new List<NoteEvent>[r.Layers.Count];
        double end = 0, pattern = 0, sounding = 0;
        for (int i = 0; i < r.Layers.Count; i++)
        {
            var l = r.Layers[i];
            var events = layerEvents[i] = Events(l, r.StepSeconds);
            foreach (var e in events)
            {
                end = Math.Max(end, e.Start + e.Gate + l.Release);
                sounding += e.Gate + l.Release;
            }
            if (l.Notes != null) pattern = Math.Max(pattern, l.Notes.Count * (double)r.StepSeconds);
        }
        // A loop is as long as its longest pattern (a late start just shifts a layer round the loop),
        // so bars line up; a one-shot lasts until its last tail.
        double seconds = r.Length ?? (r.Loop && pattern > 0 ? pattern : end);
        if (!(seconds <= MaxSeconds))
            throw new Content.ContentException(fileName, null, null, FormattableString.Invariant($"the sound would last {seconds:0.#} s; a sound lasts at most {MaxSeconds} s"));
        if (!(sounding <= MaxVoiceSeconds))
            throw new Content.ContentException(fileName, null, null, FormattableString.Invariant($"the notes would sound for {sounding:0.#} s in all; a sound's notes sound for at most {MaxVoiceSeconds} s"));
        return (layerEvents, seconds);
    }

    static List<NoteEvent> Events(SoundLayer l, float step)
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
                else f0 = f1 = SoundSynth.NoteFrequency(tok, l.Transpose)!.Value;
                list.Add(new NoteEvent(offset + i * (double)step, gate, f0, f1, gain));
            }
        }
        return list;
    }

    /// <summary>
    /// Adds one note to the voice. A pulse is centred as it is made (a narrow one sits mostly low), and the
    /// whole note is then centred under its envelope, so a short kick, a burst of noise or a sweep adds no
    /// offset to the mix either: an offset is inaudible but takes headroom and thumps where it stops.
    /// </summary>
    static void RenderNote(SoundLayer l, NoteEvent e, float[] buf, bool wrap, ref uint rng)
    {
        const float Dt = 1f / SampleRate;
        int first = (int)Math.Round(e.Start * SampleRate);
        int count = (int)Math.Ceiling((e.Gate + l.Release) * SampleRate);
        double slideTime = l.Slide ?? e.Gate;
        double phase = 0;
        float hold = Next(ref rng);
        double waveUnderEnvelope = 0, envelopeSum = 0;
        for (int k = 0; k < count; k++)
        {
            int idx = Index(first + k, buf.Length, wrap);
            if (idx < 0) break;
            float t = k * Dt;
            float env = Envelope(l, e.Gate, t);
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
                // A pulse is high for 'duty' of its cycle: its mean, 2 duty - 1, is taken out.
                Wave.Square => (p < duty ? 1f : -1f) - (2f * duty - 1f) + Blep(p, (float)dt) - Blep(Frac(p - duty + 1f), (float)dt),
                Wave.Saw => 2f * p - 1f - Blep(p, (float)dt),
                Wave.Triangle => 1f - 4f * Math.Abs(p - 0.5f),
                Wave.Sine => MathF.Sin(2 * MathF.PI * p),
                _ => hold,
            };
            buf[idx] += v * env * e.Gain;
            waveUnderEnvelope += v * env;
            envelopeSum += env;

            phase += l.Wave == Wave.Noise ? f * (double)Dt : dt;
            if (phase >= 1)
            {
                phase -= Math.Floor(phase);
                if (l.Wave == Wave.Noise) hold = Next(ref rng);
            }
        }
        if (envelopeSum <= 0) return;
        // The note's mean, shaped by its envelope, taken back out: it starts and stops with the note, so the
        // correction adds no step of its own.
        float mean = (float)(waveUnderEnvelope / envelopeSum) * e.Gain;
        for (int k = 0; k < count; k++)
        {
            int idx = Index(first + k, buf.Length, wrap);
            if (idx < 0) break;
            buf[idx] -= mean * Envelope(l, e.Gate, k * Dt);
        }
    }

    /// <summary>Where sample <paramref name="i"/> of a note lands: wrapped round a loop, or -1 past a one-shot's end.</summary>
    static int Index(int i, int length, bool wrap) => i < length ? i : wrap ? i % length : -1;

    /// <summary>The note's level at <paramref name="t"/>: attack, decay to the sustain level, hold while the note is down, then release.</summary>
    static float Envelope(SoundLayer l, double gate, float t)
    {
        if (t < gate) return LevelAt(l, t);
        return l.Release > 0 ? LevelAt(l, (float)gate) * Math.Max(0f, 1f - (float)(t - gate) / l.Release) : 0f;
    }

    static float LevelAt(SoundLayer l, float t)
    {
        if (t < l.Attack) return t / l.Attack;
        if (t < l.Attack + l.Decay) return 1f - (1f - l.Sustain) * ((t - l.Attack) / l.Decay);
        return l.Sustain;
    }

    static void Filter(SoundLayer l, float[] buf)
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
