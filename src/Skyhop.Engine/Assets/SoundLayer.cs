namespace Skyhop.Engine.Assets;

/// <summary>The shape of a voice's wave.</summary>
internal enum Wave { Square, Triangle, Saw, Sine, Noise }

/// <summary>One <c>layer:</c> of a recipe: a voice, its envelope, pitch and filters.</summary>
internal sealed class SoundLayer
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
