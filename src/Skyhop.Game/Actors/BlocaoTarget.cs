using Skyhop.Engine;

namespace Skyhop.Game;

/// <summary>Placed disabled on destructible objects; the first time it is woken it plays its hook once.</summary>
public sealed class BlocaoTarget : Component
{
    public EventHook GetDestroyedFeel = new();

    protected override void Start() => GetDestroyedFeel.Invoke();
}
