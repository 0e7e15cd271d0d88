using Skyhop.Engine;

namespace Skyhop.Game;

/// <summary>The finish: touching it starts the win sequence, as a routine of this object.</summary>
public sealed class WinCollider : ContactActor
{
    public EventHook onPlayerCollideFeel = new();

    protected override void OnPlayerContact(GameObject playerObject)
    {
        var gm = Runtime.GameManager;
        if (gm == null) return;
        StartRoutine(gm.WinPhase());
        onPlayerCollideFeel.Invoke();
    }
}
