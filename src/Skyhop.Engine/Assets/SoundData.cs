namespace Skyhop.Engine.Assets;

/// <summary>A synthesised sound: mono 16-bit samples.</summary>
public sealed class SoundData
{
    public string Name { get; set; } = "";
    public int SampleRate { get; set; } = SoundSynth.SampleRate;
    public short[] Samples { get; set; } = [];
    /// <summary>The recipe asked to loop (music): the end runs seamlessly into the start.</summary>
    public bool Loop { get; set; }
    public float Duration => SampleRate > 0 ? Samples.Length / (float)SampleRate : 0f;
}
