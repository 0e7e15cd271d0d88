namespace Skyhop.Game;

/// <summary>How a level actor notices the character: entering its trigger area, or a solid contact.</summary>
public enum CollisionType { Trigger = 0, Collision = 1 }
