namespace Skyhop.Engine.Tests.Core;

public class MusicVoiceTests
{
    const int Rate = 44100;
    static readonly int Fade = (int)(MusicVoice.FadeSeconds * Rate);

    /// <summary>A second of a low tone: its own steps are tiny, so any cut into it stands out.</summary>
    static short[] Tone(double hz, double phase) =>
        Enumerable.Range(0, Rate).Select(i => (short)Math.Round(16000 * Math.Sin(2 * Math.PI * hz * i / Rate + phase))).ToArray();

    static readonly short[] Low = Tone(100, 0), High = Tone(150, Math.PI / 2); // High starts at its peak

    static float LargestStep(short[] piece, float volume)
    {
        int step = 0;
        for (int i = 1; i <= piece.Length; i++) step = Math.Max(step, Math.Abs(piece[i % piece.Length] - piece[i - 1]));
        return step / 32768f * volume;
    }

    /// <summary>What the device reads, in the uneven pieces a device asks for.</summary>
    static float[] Read(MusicVoice voice, int samples)
    {
        var all = new float[samples];
        for (int at = 0, chunk = 97; at < samples; at += chunk, chunk = chunk == 97 ? 441 : 97)
            voice.Read(all.AsSpan(at, Math.Min(chunk, samples - at)));
        return all;
    }

    static float LargestStep(float[] s, float before = 0f)
    {
        float step = Math.Abs(s[0] - before);
        for (int i = 1; i < s.Length; i++) step = Math.Max(step, Math.Abs(s[i] - s[i - 1]));
        return step;
    }

    [Fact]
    public void A_piece_fades_in_from_its_beginning_then_plays_at_its_volume_round_its_loop()
    {
        var voice = new MusicVoice(Rate);
        Assert.All(Read(voice, 100), v => Assert.Equal(0f, v)); // nothing asked for: silence
        voice.Ask(High, 0.5f);
        var heard = Read(voice, 2 * Rate + 5000);
        Assert.True(LargestStep(heard) <= LargestStep(High, 0.5f) + 1e-4f, "a cut at the start of the piece");
        Assert.Equal(High[Fade / 2] / 32768f * 0.5f * 0.5f, heard[Fade / 2], 3); // half-way through its fade
        for (int i = Fade + 1; i < heard.Length; i++)
            Assert.Equal(High[i % Rate] / 32768f * 0.5f, heard[i], 5);
    }

    public static TheoryData<string, short[]?, bool> Changes() => new()
    {
        { "another piece", Low, false },
        { "silence", null, false },
        { "the same piece again, as a scene change asks for it", High, true },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_of_music_fades_the_piece_out_and_starts_the_next_from_its_beginning(string change, short[]? next, bool throughSilence)
    {
        var voice = new MusicVoice(Rate);
        voice.Ask(High, 0.8f);
        var before = Read(voice, Rate / 3 + 123); // stopped mid-wave
        if (throughSilence) voice.Ask(null, 0.8f); // the old scene's listener goes, the new scene's comes
        voice.Ask(next, 0.8f);
        var heard = Read(voice, 3 * Fade);

        float ownStep = Math.Max(LargestStep(High, 0.8f), next == null ? 0 : LargestStep(next, 0.8f));
        Assert.True(LargestStep(heard, before[^1]) <= ownStep + 1e-4f, change + ": the music was cut");
        // Faded out over the fade's length: half-way down at half of it, silent at its end.
        int was = Rate / 3 + 123;
        Assert.Equal(High[(was + Fade / 2) % Rate] / 32768f * 0.8f * 0.5f, heard[Fade / 2], 3);
        if (next == null)
        {
            Assert.All(heard[(Fade + 1)..], v => Assert.Equal(0f, v));
            return;
        }
        // The next piece from its first sample, fading in, then at full volume.
        int start = Array.FindIndex(heard, Fade / 2, v => v == 0f);
        Assert.InRange(start, Fade - 2, Fade + 2);
        for (int i = start + Fade + 1; i < heard.Length; i++)
            Assert.Equal(next[i - start] / 32768f * 0.8f, heard[i], 5);
    }

    [Fact]
    public void The_same_piece_asked_for_at_another_volume_keeps_its_place_and_glides_there()
    {
        var voice = new MusicVoice(Rate);
        voice.Ask(Low, 1f);
        const int AtPeak = Rate / 2 + Rate / 400; // a quarter of the way round the tone's cycle
        var before = Read(voice, AtPeak);
        voice.Ask(Low, 0.25f);
        var heard = Read(voice, 2 * Fade);
        Assert.True(LargestStep(heard, before[^1]) <= LargestStep(Low, 1f) + 1e-4f, "the volume jumped");
        for (int i = Fade; i < heard.Length; i++)
            Assert.Equal(Low[(AtPeak + i) % Rate] / 32768f * 0.25f, heard[i], 5);
    }
}
