using Skyhop.Engine;

namespace Skyhop.Game;

/// <summary>A money pickup. It never hides itself: the level's listeners on its hook do that.</summary>
public sealed class MoneyScript : ContactActor
{
    public EventHook onPlayerCollideFeel = new();
    public int moneyToAdd = 1;

    protected override void OnPlayerContact(GameObject playerObject)
    {
        var p = playerObject.GetComponent<Player>();
        if (p == null) return;
        p.AddMoney(moneyToAdd, false);
        onPlayerCollideFeel.Invoke();
        if (myType == CollisionType.Collision) Runtime.Log.Write("aaaaaa");
    }
}
