namespace Skyhop.Engine.Assets;

/// <summary>A parsed sound recipe: the settings before the first layer and its layers.</summary>
internal sealed class SoundRecipe
{
    public float Volume = 1f;
    public float Bpm = 120f;
    public int Steps = 4;
    public bool Loop;
    public float? Length;
    public uint Seed = 1;
    public readonly List<SoundLayer> Layers = [];
    public float StepSeconds => 60f / Bpm / Steps;
}
