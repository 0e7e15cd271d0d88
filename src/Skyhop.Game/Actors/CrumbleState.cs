namespace Skyhop.Game;

/// <summary>What a crumbling block is doing.</summary>
public enum CrumbleState { Solid = 0, Shaking = 1, Fallen = 2 }
