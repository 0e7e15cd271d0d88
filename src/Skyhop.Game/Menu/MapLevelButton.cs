using System.Collections;
using System.Numerics;
using Skyhop.Engine;
using Skyhop.Engine.UI;

namespace Skyhop.Game;

/// <summary>
/// One level on the map: a button with the level's name and a lock. It starts out looking locked; the
/// menu's map hooks show it open, play its opening (a pop), or its refusal when a locked level is chosen (a
/// shake). The scene binds sounds and messages to <see cref="onOpening"/> and <see cref="onRefused"/>. Its
/// marks show what the player did there: finished, the star coins found (bright) and not yet (dark), the
/// best time, and the medal for a best time under the level's par.
/// </summary>
public sealed class MapLevelButton : Component
{
    /// <summary>Seconds the opening pop and the refusal shake last.</summary>
    public const float EffectSeconds = 0.35f;
    /// <summary>How much the button grows at the top of the pop, as a fraction of its size.</summary>
    public const float PopGrowth = 0.25f;
    /// <summary>Canvas units the button moves each way when it shakes.</summary>
    public const float ShakeReach = 10f;
    /// <summary>Back-and-forth movements of one shake.</summary>
    public const float ShakeTurns = 3f;

    public Button? button;
    public Text? label;
    public GameObject? lockIcon;
    public Image? face;
    public Color32 openColor = Color32.White;
    public Color32 lockedColor = new(190, 190, 205);
    public GameObject? finishedMark;
    /// <summary>One picture per star coin, by index.</summary>
    public List<Image> starIcons = new();
    public Color32 starFoundColor = Color32.White;
    public Color32 starMissingColor = new(42, 40, 68, 150);
    public Text? bestLabel;
    public GameObject? medal;
    public EventHook onOpening = new();
    public EventHook onRefused = new();

    /// <summary>The level this button starts (its scene index).</summary>
    public int level;
    public bool IsOpen { get; private set; }

    RectTransform? _rect;
    Vector2 _size, _position;
    bool _restShape;
    Routine? _effect;

    /// <summary>Called by the map when it places the button.</summary>
    public void Setup(int levelNumber, string name)
    {
        level = levelNumber;
        if (label != null) label.text = name;
        ShowLocked();
    }

    /// <summary>Shows the level's marks from what the save holds of it and its par (none: no medal).</summary>
    public void ShowRecord(LevelRecord record, float? par)
    {
        finishedMark?.SetActive(record.Finished);
        for (int i = 0; i < starIcons.Count; i++)
            if (starIcons[i] != null) starIcons[i].color = record.Found(i) ? starFoundColor : starMissingColor;
        if (bestLabel != null) bestLabel.text = record.BestTime is float best ? LevelTime.Format(best) : "";
        medal?.SetActive(record.Medal(par));
    }

    void ShowLocked()
    {
        IsOpen = false;
        if (face != null) face.color = lockedColor;
        lockIcon?.SetActive(true);
    }

    /// <summary>Shows the level as open.</summary>
    public void ShowOpen()
    {
        IsOpen = true;
        if (face != null) face.color = openColor;
        lockIcon?.SetActive(false);
    }

    /// <summary>Shows the level opening: open, with a pop.</summary>
    public void ShowOpening()
    {
        ShowOpen();
        Play(Pop());
        onOpening.Invoke();
    }

    /// <summary>The level is locked and was chosen: a shake.</summary>
    public void ShowRefused()
    {
        Play(Shake());
        onRefused.Invoke();
    }

    void Play(IEnumerator effect)
    {
        if (!GameObject.ActiveInHierarchy) return;
        _rect ??= GetComponent<RectTransform>();
        if (_rect == null) return;
        StopRoutine(_effect);
        Rest();
        _size = _rect.sizeDelta;
        _position = _rect.anchoredPosition;
        _restShape = true;
        _effect = StartRoutine(effect);
    }

    void Rest()
    {
        if (!_restShape || _rect == null) return;
        _rect.sizeDelta = _size;
        _rect.anchoredPosition = _position;
        _restShape = false;
    }

    protected override void OnDisable() => Rest();

    IEnumerator Pop()
    {
        for (float t = 0; t < EffectSeconds; t += Time.UnscaledDeltaTime)
        {
            float k = MathF.Sin(t / EffectSeconds * MathF.PI) * PopGrowth;
            _rect!.sizeDelta = _size * (1 + k);
            yield return null;
        }
        Rest();
    }

    IEnumerator Shake()
    {
        for (float t = 0; t < EffectSeconds; t += Time.UnscaledDeltaTime)
        {
            float fade = 1 - t / EffectSeconds;
            _rect!.anchoredPosition = _position + new Vector2(MathF.Sin(t / EffectSeconds * ShakeTurns * MathF.Tau) * ShakeReach * fade, 0);
            yield return null;
        }
        Rest();
    }
}
