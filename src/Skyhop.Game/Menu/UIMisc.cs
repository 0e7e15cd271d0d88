using Skyhop.Engine;

namespace Skyhop.Game;

/// <summary>Two hooks on a shop button: the shop fires them to offer and to withdraw the button; the scene binds what that looks like.</summary>
public sealed class UIMisc : Component
{
    public EventHook Enable = new();
    public EventHook Disable = new();
}
