using System.Buffers.Binary;
using Skyhop.Engine.Assets;

namespace Skyhop.Desktop.Tests;

public class AudioOutputTests
{
    [Fact]
    public void Without_an_audio_device_everything_is_silently_ignored()
    {
        var sounds = new Dictionary<string, SoundData>
        {
            ["jump"] = new() { Name = "jump", Samples = new short[800] },
            ["music"] = new() { Name = "music", Samples = new short[4410], Loop = true },
        };
        bool rendered = false;
        using var audio = RaylibAudio.Create(() =>
        {
            rendered = true;
            return Task.FromResult<IReadOnlyDictionary<string, SoundData>>(sounds);
        });
        Assert.False(audio.Enabled);
        Assert.False(rendered, "without a device the samples are never rendered");
        audio.Play("jump", 1, 1);
        audio.Play("nothing", 1, 1);
        audio.SetMusic("music", 0.5f);
        audio.Update();
        Assert.Null(audio.MusicPlaying);
        Assert.Equal(0, audio.SoundCount);
    }

    [Fact]
    public void Music_wav_is_mono_16_bit_PCM_with_the_samples_in_order()
    {
        short[] samples = [0, 1, -1, short.MaxValue, short.MinValue];
        var wav = RaylibAudio.BuildWav(samples, 22050);
        var s = wav.AsSpan();
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(wav, 0, 4));
        Assert.Equal(wav.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(s[4..]));
        Assert.Equal("WAVEfmt ", System.Text.Encoding.ASCII.GetString(wav, 8, 8));
        Assert.Equal((1, 1, 22050, 44100, 2, 16), (
            BinaryPrimitives.ReadInt16LittleEndian(s[20..]), BinaryPrimitives.ReadInt16LittleEndian(s[22..]),
            BinaryPrimitives.ReadInt32LittleEndian(s[24..]), BinaryPrimitives.ReadInt32LittleEndian(s[28..]),
            BinaryPrimitives.ReadInt16LittleEndian(s[32..]), BinaryPrimitives.ReadInt16LittleEndian(s[34..])));
        Assert.Equal("data", System.Text.Encoding.ASCII.GetString(wav, 36, 4));
        Assert.Equal(10, BinaryPrimitives.ReadInt32LittleEndian(s[40..]));
        for (int i = 0; i < samples.Length; i++) Assert.Equal(samples[i], BinaryPrimitives.ReadInt16LittleEndian(s[(44 + 2 * i)..]));
    }
}
