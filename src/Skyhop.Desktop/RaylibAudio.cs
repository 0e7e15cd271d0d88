using System.Buffers.Binary;
using System.Runtime.InteropServices;
using Raylib_cs;
using Skyhop.Engine;
using Skyhop.Engine.Assets;

namespace Skyhop.Desktop;

/// <summary>
/// The game's sounds on the machine's audio device. Every sound gets a few voices (aliases sharing its
/// samples) so rapid repeats such as footsteps overlap instead of cutting each other off. Music plays as a
/// looping stream, refilled by <see cref="Update"/> once a frame. The samples are rendered on worker
/// threads while the game starts: until they are ready sounds are left out and the music waits. Without an
/// audio device everything is silently ignored, and nothing is rendered.
/// </summary>
public sealed class RaylibAudio : IAudioBackend, IDisposable
{
    public const int VoicesPerSound = 4;

    sealed class Voices
    {
        public Sound[] Sounds = [];
        public int Next;
    }

    sealed class Track
    {
        public Music Music;
        public unsafe byte* Wav;
    }

    readonly Dictionary<string, Voices> _sounds = new(StringComparer.Ordinal);
    readonly Dictionary<string, Track> _tracks = new(StringComparer.Ordinal);
    IReadOnlyDictionary<string, SoundData> _data = new Dictionary<string, SoundData>();
    Task<IReadOnlyDictionary<string, SoundData>>? _rendering;
    // Music asked for before the samples were ready: played once they are.
    string? _wantedMusic;
    float _wantedVolume;
    readonly GameLog? _log;
    readonly HashSet<string> _reported = new(StringComparer.Ordinal);
    Track? _playing;
    string? _playingName;
    bool _disposed;

    /// <summary>False when there is no audio device: the game then plays silently.</summary>
    public bool Enabled { get; }
    public int SoundCount => _sounds.Count;
    public string? MusicPlaying => _playingName;

    RaylibAudio(GameLog? log, bool enabled)
    {
        _log = log;
        Enabled = enabled;
    }

    /// <summary>
    /// When the audio device (opened with InitAudioDevice) is ready, starts <paramref name="render"/> and
    /// loads the sounds it gives once it is done.
    /// </summary>
    public static RaylibAudio Create(Func<Task<IReadOnlyDictionary<string, SoundData>>> render, GameLog? log = null)
    {
        var audio = new RaylibAudio(log, Raylib.IsAudioDeviceReady());
        if (audio.Enabled) audio._rendering = render();
        return audio;
    }

    /// <summary>True once the samples are loaded (always without a device).</summary>
    public bool Ready => _rendering == null;

    void LoadRendered()
    {
        var rendering = _rendering!;
        _rendering = null;
        if (!rendering.IsCompletedSuccessfully)
        {
            _log?.Write("sound: the sounds could not be made: " + (rendering.Exception?.InnerException?.Message ?? "cancelled"));
            return;
        }
        _data = rendering.Result;
        Load(_data);
        if (_wantedMusic != null) SetMusic(_wantedMusic, _wantedVolume);
        _wantedMusic = null;
    }

    unsafe void Load(IReadOnlyDictionary<string, SoundData> sounds)
    {
        foreach (var (name, data) in sounds)
        {
            if (data.Samples.Length == 0 || data.SampleRate <= 0) continue;
            Sound sound;
            fixed (short* samples = data.Samples)
            {
                var wave = new Wave
                {
                    SampleCount = (uint)data.Samples.Length, // mono: one sample a frame
                    SampleRate = (uint)data.SampleRate,
                    SampleSize = 16,
                    Channels = 1,
                    Data = samples,
                };
                sound = Raylib.LoadSoundFromWave(wave); // copies the samples
            }
            if (!Raylib.IsSoundValid(sound)) continue;
            var v = new Voices { Sounds = new Sound[VoicesPerSound] };
            v.Sounds[0] = sound;
            for (int i = 1; i < v.Sounds.Length; i++) v.Sounds[i] = Raylib.LoadSoundAlias(sound);
            _sounds[name] = v;
        }
    }

    public void Play(string name, float volume, float pitch)
    {
        if (!Enabled || _disposed || _rendering != null) return;
        if (!_sounds.TryGetValue(name, out var v))
        {
            ReportOnce(name, "no sound called '" + name + "'");
            return;
        }
        // A free voice if there is one, else the one started longest ago.
        var sounds = v.Sounds;
        int pick = v.Next;
        for (int i = 0; i < sounds.Length; i++)
        {
            int k = (v.Next + i) % sounds.Length;
            if (!Raylib.IsSoundPlaying(sounds[k])) { pick = k; break; }
        }
        v.Next = (pick + 1) % sounds.Length;
        var s = sounds[pick];
        Raylib.StopSound(s);
        Raylib.SetSoundVolume(s, float.IsFinite(volume) ? Math.Clamp(volume, 0f, 1f) : 1f);
        Raylib.SetSoundPitch(s, float.IsFinite(pitch) && pitch > 0 ? Math.Clamp(pitch, 0.125f, 8f) : 1f);
        Raylib.PlaySound(s);
    }

    public void SetMusic(string? name, float volume)
    {
        if (!Enabled || _disposed) return;
        float vol = float.IsFinite(volume) ? Math.Clamp(volume, 0f, 1f) : 0.5f;
        if (_rendering != null)
        {
            (_wantedMusic, _wantedVolume) = (name, vol);
            return;
        }
        if (name != null && name == _playingName && _playing != null)
        {
            Raylib.SetMusicVolume(_playing.Music, vol);
            return;
        }
        if (_playing != null) Raylib.StopMusicStream(_playing.Music);
        _playing = null;
        _playingName = null;
        if (name == null) return;
        var track = TrackFor(name);
        if (track == null) return;
        _playing = track;
        _playingName = name;
        Raylib.SetMusicVolume(track.Music, vol);
        Raylib.PlayMusicStream(track.Music);
    }

    /// <summary>Keeps the music stream fed; call once a frame.</summary>
    public void Update()
    {
        if (_rendering is { IsCompleted: true } && !_disposed) LoadRendered();
        if (_playing != null && !_disposed) Raylib.UpdateMusicStream(_playing.Music);
    }

    // Music streams are made the first time a piece is asked for. The stream reads its samples from the
    // WAV picture in native memory for as long as it lives.
    unsafe Track? TrackFor(string name)
    {
        if (_tracks.TryGetValue(name, out var t)) return t;
        if (!_data.TryGetValue(name, out var data) || data.Samples.Length == 0 || data.SampleRate <= 0)
        {
            ReportOnce(name, "no music called '" + name + "'");
            return null;
        }
        var wav = BuildWav(data.Samples, data.SampleRate);
        var mem = (byte*)NativeMemory.Alloc((nuint)wav.Length);
        wav.CopyTo(new Span<byte>(mem, wav.Length));
        Music music;
        fixed (byte* type = ".wav\0"u8) music = Raylib.LoadMusicStreamFromMemory((sbyte*)type, mem, wav.Length);
        if (!Raylib.IsMusicValid(music))
        {
            NativeMemory.Free(mem);
            ReportOnce(name, "music '" + name + "' could not be opened");
            return null;
        }
        music.Looping = true;
        t = new Track { Music = music, Wav = mem };
        _tracks[name] = t;
        return t;
    }

    /// <summary>A mono 16-bit PCM WAV file of the samples.</summary>
    internal static byte[] BuildWav(ReadOnlySpan<short> samples, int sampleRate)
    {
        int dataBytes = samples.Length * 2;
        var b = new byte[44 + dataBytes];
        var s = b.AsSpan();
        "RIFF"u8.CopyTo(s);
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + dataBytes);
        "WAVE"u8.CopyTo(s[8..]);
        "fmt "u8.CopyTo(s[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1);          // PCM
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], 1);          // mono
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], sampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], sampleRate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], 2);          // bytes a frame
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);         // bits a sample
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], dataBytes);
        for (int i = 0; i < samples.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(s[(44 + 2 * i)..], samples[i]);
        return b;
    }

    void ReportOnce(string name, string message)
    {
        if (_reported.Add(name)) _log?.Write("sound: " + message);
    }

    public unsafe void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (!Enabled) return;
        if (_playing != null) Raylib.StopMusicStream(_playing.Music);
        _playing = null;
        foreach (var t in _tracks.Values)
        {
            Raylib.UnloadMusicStream(t.Music);
            NativeMemory.Free(t.Wav);
        }
        _tracks.Clear();
        foreach (var v in _sounds.Values)
        {
            for (int i = 1; i < v.Sounds.Length; i++) Raylib.UnloadSoundAlias(v.Sounds[i]);
            Raylib.UnloadSound(v.Sounds[0]);
        }
        _sounds.Clear();
    }
}
