/*
 * Checks how AudioOut turns requested volumes into what reaches the device. Device stands in for
 * the sound hardware: it keeps a list of the sounds played and the latest music setting. The tests
 * change volumes, mute or attach the device late, and then read those records.
 */
namespace Skyhop.Engine.Tests.Core;

public class AudioOutTests
{
    sealed class Device : IAudioBackend
    {
        public readonly List<(string Name, float Volume)> Played = new();
        public (string? Name, float Volume) Music;
        /// <summary>
        /// Pitch is dropped, as these tests compare only name and volume.
        /// </summary>
        public void Play(string name, float volume, float pitch) => Played.Add((name, volume));
        public void SetMusic(string? name, float volume) => Music = (name, volume);
    }

    [Fact]
    public void The_players_volumes_scale_what_each_part_sends_and_mute_silences_both()
    {
        var dev = new Device();
        var audio = new AudioOut { Backend = dev };
        audio.Music("music", 0.5f);
        // Set after the music was started, so the running piece must be sent again at 0.5 × 0.4 =
        // 0.2. The check rounds because float products are not exact.
        audio.MusicVolume = 0.4f;
        Assert.Equal(("music", 0.2f), (dev.Music.Name, MathF.Round(dev.Music.Volume, 4)));
        audio.SoundVolume = 0.5f;
        audio.Play("jump", 0.8f);
        Assert.Equal(("jump", 0.4f), dev.Played[^1]);
        audio.Muted = true;
        Assert.Null(dev.Music.Name);
        audio.Play("jump");
        Assert.Single(dev.Played);
        audio.Muted = false;
        // The piece asked for before muting comes back without a second call to Music.
        Assert.Equal("music", dev.Music.Name);
        audio.SoundVolume = 0;
        audio.Play("coin");
        Assert.Single(dev.Played); // silent sounds are not sent at all
    }

    [Fact]
    public void A_device_attached_after_the_music_was_asked_for_plays_it()
    {
        var audio = new AudioOut { MusicVolume = 0.5f };
        audio.Music("music", 0.4f); // the first scene starts before the device is open
        var dev = new Device();
        audio.Backend = dev;
        Assert.Equal(("music", 0.2f), (dev.Music.Name, MathF.Round(dev.Music.Volume, 4)));
    }

    /// <summary>
    /// NaN has its own case because comparisons with it are false, so it can slip through a plain
    /// range check.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(2f, 1f)]
    [InlineData(float.NaN, 0f)]
    public void Volumes_stay_between_silent_and_full(float set, float read)
    {
        var audio = new AudioOut { MusicVolume = set, SoundVolume = set };
        Assert.Equal(read, audio.MusicVolume);
        Assert.Equal(read, audio.SoundVolume);
    }
}
