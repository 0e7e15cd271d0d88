/*
 * Creates RaylibAudio where it must find no audio device, then checks that it stays disabled and
 * that play, music and update calls neither throw nor leave anything loaded.
 */
using Skyhop.Engine.Assets;

namespace Skyhop.Desktop.Tests;

public class AudioOutputTests
{
    [Fact]
    public void Without_an_audio_device_everything_is_silently_ignored()
    {
        var sounds = new Dictionary<string, SoundData> { ["jump"] = new() { Name = "jump", Samples = new short[800] } };
        // Shared by both callbacks, which would return usable samples, so only this flag tells
        // whether either was called.
        bool rendered = false;
        Task<IReadOnlyDictionary<string, SoundData>> Render()
        {
            rendered = true;
            return Task.FromResult<IReadOnlyDictionary<string, SoundData>>(sounds);
        }
        Task<SoundData?> RenderMusic(string name)
        {
            rendered = true;
            return Task.FromResult<SoundData?>(new() { Name = name, Samples = new short[4410], Loop = true });
        }
        using var audio = RaylibAudio.Create(Render, RenderMusic);
        Assert.False(audio.Enabled);
        Assert.False(rendered, "without a device the samples are never rendered");
        audio.Play("jump", 1, 1);
        // A name missing from the dictionary must be ignored just like a known one.
        audio.Play("nothing", 1, 1);
        audio.SetMusic("music", 0.5f);
        audio.Update();
        Assert.Null(audio.MusicPlaying);
        Assert.Equal(0, audio.SoundCount);
    }
}
