namespace Skyhop.Engine;

/// <summary>
/// The music as the sound device takes it: one looping piece at a time. The game asks for a piece and a
/// volume (<see cref="Ask"/>, on its own thread, whenever it likes); the device reads the samples it needs
/// when it needs them (<see cref="Read"/>, on the device's thread), so the music never waits for a frame and
/// nothing the device does reaches the game. Another piece, or none, fades the one playing out over
/// <see cref="FadeSeconds"/>; the next then starts from its beginning and fades in. A new volume glides there
/// over the same time, so neither a change of scene nor a change of volume cuts into the wave.
/// </summary>
public sealed class MusicVoice
{
    /// <summary>How long a piece takes to fade out or in, and a volume to glide from silent to full.</summary>
    public const float FadeSeconds = 0.04f;

    /// <summary>What the game asked for last; a new cue number each time the piece changed.</summary>
    sealed record Wanted(short[]? Samples, float Volume, int Cue);

    readonly float _step;
    volatile Wanted _wanted = new(null, 0f, 0);

    // The device thread's own: what is playing, where, and how far it has faded in.
    short[]? _playing;
    int _position, _cue;
    float _fade, _volume;

    public MusicVoice(int sampleRate) => _step = 1f / (FadeSeconds * sampleRate);

    /// <summary>
    /// Asks for a piece (null or empty: silence) at a volume from 0 to 1. The piece playing is kept, at the new
    /// volume, when it is the same samples; anything else fades it out and starts the new one from its beginning.
    /// </summary>
    public void Ask(short[]? samples, float volume)
    {
        if (samples is { Length: 0 }) samples = null;
        var last = _wanted;
        int cue = ReferenceEquals(samples, last.Samples) ? last.Cue : last.Cue + 1;
        _wanted = new Wanted(samples, Math.Clamp(volume, 0f, 1f), cue);
    }

    /// <summary>Fills <paramref name="output"/> with the next samples of the music, full scale at 1.</summary>
    public void Read(Span<float> output)
    {
        var wanted = _wanted;
        for (int i = 0; i < output.Length; i++)
        {
            if (_cue != wanted.Cue)
            {
                // Another piece is wanted: the one playing fades out first, then the new one starts.
                _fade -= _step;
                if (_playing == null || _fade <= 0f)
                {
                    _playing = wanted.Samples;
                    _cue = wanted.Cue;
                    _position = 0;
                    _fade = 0f;
                    _volume = wanted.Volume;
                }
            }
            else
            {
                _fade = Math.Min(1f, _fade + _step);
                _volume += Math.Clamp(wanted.Volume - _volume, -_step, _step);
            }
            if (_playing == null)
            {
                output[i] = 0f;
                continue;
            }
            output[i] = _playing[_position] * (1f / 32768f) * _fade * _volume;
            if (++_position == _playing.Length) _position = 0;
        }
    }
}
