using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Skyhop.Engine;
using Skyhop.Engine.Assets;

namespace Skyhop.Desktop;

/// <summary>
/// The game's sounds on the machine's audio device. Every sound gets a few voices (aliases sharing its
/// samples) so rapid repeats such as footsteps overlap instead of cutting each other off. Music is a stream
/// the device fills itself, from its own thread, through a <see cref="MusicVoice"/>: it plays on whatever
/// the frame rate and however long a frame takes, and fades from one piece to the next; that thread is put
/// ahead of ordinary work (<see cref="SoundThread"/>), so a busy machine does not break it up. The sounds that
/// play once are rendered on worker threads while the game loads (until they are ready they are left out);
/// a piece of music is rendered the first time it is asked for and starts once it is there. Without an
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

    readonly Dictionary<string, Voices> _sounds = new(StringComparer.Ordinal);
    // Rendering on worker threads until taken in (null from then on).
    Task<IReadOnlyDictionary<string, SoundData>>? _effects;
    // Every piece of music asked for, rendered or being rendered.
    readonly Dictionary<string, Task<SoundData?>> _pieces = new(StringComparer.Ordinal);
    readonly Func<string, Task<SoundData?>> _renderMusic;
    // A piece asked for while it was still being made: played once it is there.
    string? _wantedMusic;
    float _wantedVolume;
    readonly GameLog? _log;
    readonly HashSet<string> _reported = new(StringComparer.Ordinal);
    string? _playingName;
    AudioStream _stream;
    bool _disposed;

    /// <summary>The voice the device's thread reads the music from (one device, one music stream).</summary>
    static MusicVoice? _voice;

    /// <summary>False when there is no audio device: the game then plays silently.</summary>
    public bool Enabled { get; }
    public int SoundCount => _sounds.Count;
    public string? MusicPlaying => _playingName;

    RaylibAudio(GameLog? log, bool enabled, Func<string, Task<SoundData?>> renderMusic)
    {
        _log = log;
        Enabled = enabled;
        _renderMusic = renderMusic;
    }

    /// <summary>
    /// When the audio device (opened with InitAudioDevice) is ready, opens the music stream, starts rendering
    /// the sounds that play once and takes them in once they are done; each piece of music is rendered with
    /// <paramref name="renderMusic"/> the first time it is asked for.
    /// </summary>
    public static RaylibAudio Create(Func<Task<IReadOnlyDictionary<string, SoundData>>> effects,
        Func<string, Task<SoundData?>> renderMusic, GameLog? log = null)
    {
        var audio = new RaylibAudio(log, Raylib.IsAudioDeviceReady(), renderMusic);
        if (!audio.Enabled) return audio;
        audio._effects = effects();
        audio.OpenMusic();
        return audio;
    }

    /// <summary>True once the sounds are loaded (always without a device).</summary>
    public bool Ready => _effects == null;

    /// <summary>Takes in what has been rendered since; call once a frame, before the frame asks for sounds.</summary>
    public void Update()
    {
        if (_disposed) return;
        if (_effects is { IsCompleted: true } effects)
        {
            _effects = null;
            if (effects.IsCompletedSuccessfully) Load(effects.Result);
            else _log?.Write("sound: the sounds could not be made: " + Fault(effects));
        }
        if (_wantedMusic != null && _pieces[_wantedMusic].IsCompleted) SetMusic(_wantedMusic, _wantedVolume);
    }

    static string Fault(Task rendering) => rendering.Exception?.InnerException?.Message ?? "cancelled";

    /// <summary>The music stream: mono, in floats, filled by the device itself whenever it needs more.</summary>
    unsafe void OpenMusic()
    {
        var stream = Raylib.LoadAudioStream((uint)SoundSynth.SampleRate, 32, 1);
        if (!Raylib.IsAudioStreamValid(stream))
        {
            _log?.Write("sound: the music stream could not be opened");
            return;
        }
        _voice = new MusicVoice(SoundSynth.SampleRate);
        Raylib.SetAudioStreamCallback(stream, &FillMusic);
        Raylib.PlayAudioStream(stream);
        _stream = stream;
    }

    /// <summary>Called by the sound device on its own thread, under its lock, whenever the music stream runs low.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static unsafe void FillMusic(void* buffer, uint frames)
    {
        SoundThread.RaiseOnce();
        var output = new Span<float>(buffer, (int)frames);
        if (_voice is { } voice) voice.Read(output);
        else output.Clear();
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
        if (!Enabled || _disposed || _effects != null) return;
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
        if (!Enabled || _disposed || _voice == null) return;
        float vol = float.IsFinite(volume) ? Math.Clamp(volume, 0f, 1f) : 0.5f;
        _wantedMusic = null;
        short[]? samples = null;
        if (name != null)
        {
            if (!_pieces.TryGetValue(name, out var piece)) _pieces[name] = piece = _renderMusic(name);
            if (!piece.IsCompleted)
            {
                // Still being made: what plays fades out, and the piece starts once it is there.
                (_wantedMusic, _wantedVolume) = (name, vol);
            }
            else if (!piece.IsCompletedSuccessfully) ReportOnce(name, "the music '" + name + "' could not be made: " + Fault(piece));
            else if (piece.Result is { } data && data.Samples.Length > 0 && data.SampleRate == SoundSynth.SampleRate) samples = data.Samples;
            else ReportOnce(name, "no music called '" + name + "'");
        }
        _playingName = samples != null ? name : null;
        _voice.Ask(samples, vol);
    }

    void ReportOnce(string name, string message)
    {
        if (_reported.Add(name)) _log?.Write("sound: " + message);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (!Enabled) return;
        if (_voice != null)
        {
            // Unloading takes the device's lock: once it returns, the device no longer reads the voice.
            Raylib.StopAudioStream(_stream);
            Raylib.UnloadAudioStream(_stream);
            _voice = null;
        }
        foreach (var v in _sounds.Values)
        {
            for (int i = 1; i < v.Sounds.Length; i++) Raylib.UnloadSoundAlias(v.Sounds[i]);
            Raylib.UnloadSound(v.Sounds[0]);
        }
        _sounds.Clear();
    }
}
