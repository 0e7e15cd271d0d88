using Skyhop.Engine;
using Skyhop.Engine.Physics;

namespace Skyhop.Game;

/// <summary>
/// A switch block: fires its hook when the character touches it from the chosen side, judged by where
/// the character stands against the block's own size (not by the contact itself). A switch that
/// <see cref="toggles"/> is a lever: every second touch fires <see cref="onSwitchBack"/> instead, so a
/// belt it turns round and back shows on the switch which way it is set.
/// </summary>
public sealed class SideBlock : ContactActor
{
    /// <summary>The character must be more than this share of the block's size away from its position.</summary>
    public const float SideShare = 0.5f;

    public EventHook onSwitchBlocks = new();
    /// <summary>Fired in place of <see cref="onSwitchBlocks"/> by every second touch of a switch that toggles.</summary>
    public EventHook onSwitchBack = new();
    public Side mySide = Side.Up;
    /// <summary>Whether touches alternate between <see cref="onSwitchBlocks"/> and <see cref="onSwitchBack"/>.</summary>
    public bool toggles;

    /// <summary>A toggling switch's setting: its last touch fired <see cref="onSwitchBlocks"/>.</summary>
    bool _set;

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
        if (fires) switchBlocks();
    }

    /// <summary>Fires the hook a touch fires (also for animation events).</summary>
    public void switchBlocks()
    {
        bool back = toggles && _set;
        _set = !back;
        (back ? onSwitchBack : onSwitchBlocks).Invoke();
    }
}
