using System.Collections;
using Skyhop.Engine;
using Skyhop.Engine.UI;

namespace Skyhop.Game;

/// <summary>
/// A countdown shown in an interface text while its object is active. When it runs out it fires its
/// hook and takes one health point from the character. Switching it off keeps what is left; the win and
/// the loss of the level switch every timer off. A count that runs out while the character is already
/// down (before the loss panel switches it off) neither rings nor hurts.
/// </summary>
public sealed class TimerMisc : Component
{
    /// <summary>Health taken from the character when the count runs out.</summary>
    public const int RunOutDamage = 1;

    public int time;
    public EventHook timeFinishedFeel = new();
    public Text? myText;
    public int i;

    static readonly WaitSeconds OneSecond = new(1f);
    Action? _turnOff;
    GameManager? _listening;

    protected override void Start()
    {
        var gm = Runtime.GameManager;
        if (gm == null || !gm.IsAlive) return;
        _turnOff ??= turnOff;
        gm.LoseGame.AddListener(_turnOff);
        gm.WinGame.AddListener(_turnOff);
        _listening = gm;
    }

    protected override void OnEnable() => StartRoutine(Count());

    protected override void OnDisable() => time -= i;

    protected override void OnDestroy()
    {
        if (_listening == null || _turnOff == null) return;
        _listening.LoseGame.RemoveListener(_turnOff);
        _listening.WinGame.RemoveListener(_turnOff);
    }

    public void turnOff() => GameObject.SetActive(false);

    IEnumerator Count()
    {
        Runtime.Log.Write("Started");
        i = 0;
        show(time);
        while (i <= time)
        {
            yield return OneSecond;
            show(time - i);
            i++;
        }
        var p = Runtime.Player;
        if (p != null && p.IsAlive && p.myState == playerState.Dead) yield break;
        timeFinishedFeel.Invoke();
        if (p != null && p.IsAlive) p.TakeDmg(RunOutDamage);
    }

    void show(int seconds)
    {
        if (myText != null) myText.text = Runtime.NumberLabels.Counts.Of(seconds);
    }
}
