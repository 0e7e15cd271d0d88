using Skyhop.Engine;

namespace Skyhop.Game;

/// <summary>Stores its own position as the place a revived character comes back to.</summary>
public sealed class CheckPoint : ContactActor
{
    public EventHook onPlayerCollideFeel = new();

    protected override void OnPlayerContact(GameObject playerObject)
    {
        var p = Transform.Position;
        Settings.SetFloat(StoredKeys.CheckpointX, p.X);
        Settings.SetFloat(StoredKeys.CheckpointY, p.Y);
        onPlayerCollideFeel.Invoke();
    }
}
