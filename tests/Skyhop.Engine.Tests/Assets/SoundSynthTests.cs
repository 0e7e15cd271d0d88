/*
 * Feeds short recipe texts to SoundSynth.Parse and examines the samples or the error that comes
 * back. Pitch is measured by counting upward zero crossings, timing by sample counts at 44100 a
 * second, and centring by the mean of the samples. The later theories give faulty or oversized
 * recipes and check which file, layer, key and line the ContentException names. Offset is also
 * used by the tests of the shipped sounds.
 */
using Skyhop.Engine.Assets;
using Skyhop.Engine.Content;

namespace Skyhop.Engine.Tests.Assets;

public class SoundSynthTests
{
    /// <summary>
    /// Counts steps from below zero to zero or above, one for each cycle of a plain wave, so over
    /// one second the count is the frequency. It starts at 1 at the earliest because each sample is
    /// compared with the one before it.
    /// </summary>
    static int ZeroCrossingsUp(short[] s, int from, int to)
    {
        int n = 0;
        for (int i = Math.Max(1, from); i < to; i++) if (s[i - 1] < 0 && s[i] >= 0) n++;
        return n;
    }

    [Fact]
    public void A_held_sine_has_its_pitch_and_its_length_includes_the_release()
    {
        var s = SoundSynth.Parse("layer:\n wave: sine\n freq: 441\n duration: 1\n release: 0.5\n", "tone.sfx");
        Assert.Equal("tone", s.Name);
        // The release follows the held second: 1 s + 0.5 s is 66150 samples.
        Assert.Equal(44100 * 3 / 2, s.Samples.Length);
        // One cycle of slack either way, since a wave cut at the edges of the window can lose or
        // gain a crossing.
        Assert.InRange(ZeroCrossingsUp(s.Samples, 0, 44100), 440, 442);
        Assert.True(Math.Abs((int)s.Samples[^1]) < 200, "the release fades to silence");
    }

    [Fact]
    public void Notes_follow_the_tempo_and_name_their_pitch()
    {
        // 120 bpm, 2 steps a beat: 0.25 s a step. A4 held for two steps, a rest, then A5.
        var s = SoundSynth.Parse("bpm: 120\nsteps: 2\nlayer:\n wave: sine\n release: 0\n notes: A4 - . A5\n", "n.sfx");
        // Four steps of 0.25 s make one second, and with no release nothing is added to it.
        Assert.Equal(44100, s.Samples.Length);
        // A4 is 440 Hz and sounds for half a second, which gives 220 cycles.
        Assert.InRange(ZeroCrossingsUp(s.Samples, 0, 22050), 219, 221);
        // The rest runs from sample 22050 to 33075. The check starts 100 samples in and stops at
        // 32150, clear of both notes.
        Assert.True(s.Samples.Skip(22050 + 100).Take(10000).All(v => v == 0), "rest is silent");
        // A5 is 880 Hz for a quarter of a second, so the count is 220 again: twice the pitch in
        // half the time.
        Assert.InRange(ZeroCrossingsUp(s.Samples, 33075, 44100), 219, 221);
    }

    [Fact]
    public void A_loop_is_as_long_as_its_pattern_and_tails_wrap_to_the_start()
    {
        var s = SoundSynth.Parse("loop: yes\nbpm: 60\nsteps: 1\nlayer:\n wave: square\n release: 0.5\n notes: . C5\n", "l.sfx");
        Assert.True(s.Loop);
        // Each step lasts 1 s at 60 bpm, so two steps are 88200 samples. The half second of
        // release must not lengthen the loop, or it would fall out of time when it repeats.
        Assert.Equal(2 * 44100, s.Samples.Length);
        Assert.Contains(s.Samples.Take(4000), v => v != 0); // the last note's release rings over the start
    }

    /// <summary>
    /// SEED is replaced with a number before parsing. The two layers bring in a frequency sweep, a
    /// filter, an arpeggio and vibrato, so the equality check below covers those as well as the
    /// noise.
    /// </summary>
    const string Noisy = "seed: SEED\nlayer:\n wave: noise\n freq: 8000 -> 500\n duration: 0.2\n lowpass: 3000\nlayer:\n wave: square\n freq: 300\n duration: 0.1\n arp: 0 4 7\n vibrato: 6 0.5\n";

    [Fact]
    public void Rendering_is_deterministic_and_seeded()
    {
        var a = SoundSynth.Parse(Noisy.Replace("SEED", "3"), "a.sfx").Samples;
        var b = SoundSynth.Parse(Noisy.Replace("SEED", "3"), "b.sfx").Samples;
        var c = SoundSynth.Parse(Noisy.Replace("SEED", "4"), "c.sfx").Samples;
        // The two were parsed under different file names, so this also shows that the name has no
        // influence on the samples.
        Assert.Equal(a, b);
        Assert.NotEqual(a, c);
    }

    [Fact]
    public void A_mix_that_would_clip_is_scaled_under_full_scale()
    {
        var loud = "volume: 4\nlayer:\n wave: square\n freq: 200\n duration: 0.2\n volume: 4\nlayer:\n wave: saw\n freq: 300\n duration: 0.2\n volume: 4\n";
        var s = SoundSynth.Parse(loud, "loud.sfx");
        int peak = s.Samples.Max(v => Math.Abs((int)v));
        // Bounded on both sides: the mix must come down to the headroom but no further. The slack
        // of a few units is for rounding.
        Assert.InRange(peak, (int)(short.MaxValue * SoundSynth.Headroom) - 2, (int)(short.MaxValue * SoundSynth.Headroom) + 1);
    }

    /// <summary>The mean of the samples, as a fraction of full scale.</summary>
    internal static double Offset(short[] s) => s.Average(v => (double)v) / short.MaxValue;

    /// <summary>
    /// Waves that would lean to one side if nothing centred them, because of an uneven duty or too
    /// few cycles to even out.
    /// </summary>
    [Theory]
    [InlineData("layer:\n wave: square\n duty: 0.125\n freq: 220\n duration: 0.5\n")]            // a narrow pulse sits mostly low
    [InlineData("layer:\n wave: square\n duty: 0.5 -> 0.1\n freq: 330\n duration: 0.4\n")]       // and its offset moves as it narrows
    [InlineData("layer:\n wave: sine\n freq: 160 -> 45\n duration: 0.08\n release: 0.05\n")]     // a kick: a few cycles of a falling sine
    [InlineData("seed: 9\nlayer:\n wave: noise\n freq: 3000\n duration: 0.02\n release: 0.03\n")] // a burst of a few dozen random levels
    public void Every_note_is_centred_so_a_sound_carries_no_offset(string recipe)
    {
        var s = SoundSynth.Parse(recipe, "offset.sfx").Samples;
        Assert.InRange(Offset(s), -0.001, 0.001);
        Assert.Equal(0, s[0]); // centring follows the envelope: it adds no step where the note starts
    }

    /// <summary>
    /// The columns are recipe, object, key, line and a piece of the message. A layer without a name
    /// is called by its number, "layer 1". Faults in one setting give that setting's line, while
    /// those that concern the layer as a whole, such as a missing 'duration' or a '-' with no note
    /// before it, give the line of its 'layer:'.
    /// </summary>
    [Theory]
    [InlineData("layer:\n wave: buzz\n", "layer 1", "wave", 2, "unknown wave")]
    [InlineData("layer:\n freq: 440\n", "layer 1", null, 1, "needs 'duration'")]
    [InlineData("layer: beep\n duration: 1\n", "beep", null, 1, "needs 'freq'")]
    [InlineData("layer:\n freq: loud\n", "layer 1", "freq", 2, "not a number")]
    [InlineData("layer:\n sustain: 2\n", "layer 1", "sustain", 2, "out of range")]
    [InlineData("layer:\n notes: C4 H4\n", "layer 1", "notes", 2, "bad note 'H4'")]
    [InlineData("layer:\n\n notes: x\n", "layer 1", "notes", 1, "'freq', which is not set")]
    [InlineData("layer:\n notes: - C4\n", "layer 1", "notes", 1, "nothing plays before it")]
    [InlineData("layer:\n colour: red\n", "layer 1", "colour", 2, "unknown layer setting")]
    [InlineData("tempo: 90\n", null, "tempo", 1, "unknown setting")]
    [InlineData("just words\n", null, null, 1, "expected 'key: value'")]
    [InlineData("# nothing\nvolume: 1\n", null, null, 2, "at least one 'layer:'")]
    public void Bad_recipes_name_the_file_layer_key_and_line(string text, string? layer, string? key, int line, string problem)
    {
        var e = Assert.Throws<ContentException>(() => SoundSynth.Parse(text, "bad.sfx"));
        Assert.Equal("bad.sfx", e.File);
        Assert.Equal(layer, e.ObjectName);
        Assert.Equal(key, e.Field);
        Assert.StartsWith($"line {line}: ", e.Problem);
        Assert.Contains(problem, e.Problem);
    }

    /// <summary>
    /// Small texts that ask for huge sounds. In the first, the last of 1000 repeats starts at 999 ×
    /// 60 = 59940 s and lasts 0.1 s. In the last, the loop is only 1 s long, yet its notes add up
    /// to 300 + 301 = 601 s, so a short length does not get round the limit.
    /// </summary>
    [Theory]
    [InlineData("layer: bell\n freq: 440\n duration: 0.1\n repeat: 1000\n every: 60\n", null, null, "would last 59940.1 s; a sound lasts at most 60 s")]
    [InlineData("length: 600\nlayer:\n freq: 440\n duration: 0.1\n", null, "length", "out of range (0.001 to 60)")]
    [InlineData("layer: drum\n freq: 80\n notes: x x x x x x x x x x x x x x x x x x x x x x x x x\n repeat: 1000\n", "drum", "repeat", "more than 20000 notes")]
    [InlineData("loop: yes\nlength: 1\nlayer: drone\n freq: 80\n duration: 300\nlayer: hum\n freq: 90\n duration: 301\n", null, null, "notes would sound for 601 s in all")]
    public void Recipes_too_long_or_too_large_are_limit_errors_naming_the_file(string text, string? layer, string? key, string problem)
    {
        var e = Assert.Throws<ContentException>(() => SoundSynth.Parse(text, "sounds/big.sfx"));
        Assert.Equal(("sounds/big.sfx", layer, key), (e.File, e.ObjectName, e.Field));
        Assert.Contains(problem, e.Problem);
    }
}
