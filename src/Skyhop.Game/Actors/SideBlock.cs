using Skyhop.Engine;
using Skyhop.Engine.Physics;

namespace Skyhop.Game;

/// <summary>
/// A switch block: fires its hook when the character touches it from the chosen side, judged by where
/// the character stands against the block's own size (not by the contact itself).
/// </summary>
public sealed class SideBlock : ContactActor
{
    /// <summary>The character must be more than this share of the block's size away from its position.</summary>
    public const float SideShare = 0.5f;

    public EventHook onSwitchBlocks = new();
    public Side mySide = Side.Up;

    protected override void OnPlayerContact(GameObject playerObject)
    {
        var own = GetComponent<Collider>();
        if (own == null) return;
        var (min, max) = own.Bounds;
        float w = max.X - min.X, h = max.Y - min.Y;
        var other = playerObject.Transform.Position;
        var self = Transform.Position;
        float dx = other.X - self.X, dy = other.Y - self.Y;
        bool fires = mySide switch
        {
            Side.Up => dy > SideShare * h,
            Side.Down => dy < -SideShare * h,
            Side.Right => dx > SideShare * w,
            Side.Left => dx < -SideShare * w,
            _ => false,
        };
        if (fires) onSwitchBlocks.Invoke();
    }

    /// <summary>For animation events: fires the hook.</summary>
    public void switchBlocks() => onSwitchBlocks.Invoke();
}
