namespace Skyhop.Desktop;

/// <summary>Where the player was and how they were doing when the run ended.</summary>
public sealed class PlayerReport
{
    public float X { get; set; }
    public float Y { get; set; }
    public string State { get; set; } = "";
    public int Money { get; set; }
    public int Health { get; set; }
    public bool Grounded { get; set; }
}
