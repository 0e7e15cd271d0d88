using System.ComponentModel.DataAnnotations;
using Skyhop.Engine;
using Skyhop.Engine.Content;
using Skyhop.Engine.Rendering;

namespace Skyhop.Game;

/// <summary>
/// One of a level's three star coins, told apart by <see cref="index"/> (0, 1 or 2). Taking one adds no
/// money: it counts for this run, and the run's coins are kept when the level is won. One found in an
/// earlier won run shows as a faint outline (<see cref="foundSprite"/>) and may be taken again; one taken
/// earlier in this run, before a revive, stays gone. The scene binds the sparkle, the sound and hiding the
/// coin to <see cref="onPickupFeel"/>.
/// </summary>
public sealed class StarCoin : ContactActor
{
    public const int PerLevel = 3;

    [Range(0, PerLevel - 1)] public int index;
    public SpriteRenderer? look;
    [SpriteName] public string foundSprite = "";
    public EventHook onPickupFeel = new();

    bool _taken;

    protected override void Start()
    {
        var goals = Runtime.LevelGoals;
        if (goals == null) return;
        if (goals.TakenThisRun(index))
        {
            _taken = true;
            GameObject.SetActive(false);
        }
        else if (goals.Record.Found(index) && look != null && foundSprite.Length > 0) look.SetSprite(foundSprite);
    }

    protected override void OnPlayerContact(GameObject playerObject)
    {
        if (_taken) return;
        _taken = true;
        Runtime.LevelGoals?.Take(index);
        onPickupFeel.Invoke();
    }
}
