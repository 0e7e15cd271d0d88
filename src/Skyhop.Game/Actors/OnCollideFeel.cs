using Skyhop.Engine;

namespace Skyhop.Game;

/// <summary>A plain feedback trigger: plays its hook on each qualifying contact.</summary>
public sealed class OnCollideFeel : ContactActor
{
    public EventHook feelToPlay = new();

    protected override void OnPlayerContact(GameObject playerObject) => feelToPlay.Invoke();
}
