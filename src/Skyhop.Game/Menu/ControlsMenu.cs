using System.Numerics;
using Skyhop.Engine;
using Skyhop.Engine.Content;
using Skyhop.Engine.Input;
using Skyhop.Engine.UI;
using Skyhop.Game.Services;

namespace Skyhop.Game;

/// <summary>
/// The controls page: one row per action, with its keys and its gamepad button. Choosing a slot waits for
/// the next key (or gamepad button, for the pad column) and binds it; Delete or Backspace empties the slot;
/// Escape or the pad's east button (back, as everywhere in the menus), a press of the other device, a pointer
/// press or a few seconds without input leave it as it was. While it waits, no key moves the focus, so the
/// keys that move it (arrows, Enter) can be bound too. The rows are built from the action list, so a new
/// action gets its row without touching the page.
/// </summary>
public sealed class ControlsMenu : Component
{
    /// <summary>Seconds a slot waits for its key before giving up.</summary>
    public const float CaptureSeconds = 6f;
    public const string Hint = "CHOOSE A SLOT TO CHANGE IT";
    /// <summary>What a slot shows while it waits for its key.</summary>
    public const string WaitingLabel = "...";

    /// <summary>A button with a text label; one per slot.</summary>
    public Template? slotButton;
    /// <summary>A text label; one per action, at the start of its row.</summary>
    public Template? actionLabel;
    /// <summary>The area the rows are laid out in, centred.</summary>
    public RectTransform? grid;
    /// <summary>Canvas units between slot centres across and between rows.</summary>
    public Vector2 spacing = new(170, 64);
    /// <summary>Canvas units from the action names' centre to the first slot's centre.</summary>
    public float labelGap = 200;
    public Text? status;

    sealed class Slot
    {
        public PlayerAction Action;
        public int Index; // 0 .. KeySlots-1 keys, KeySlots the gamepad
        public Button? Button;
        public Text? Label;
    }

    readonly List<Slot> _slots = new();
    Slot? _waiting;
    double _giveUpAt;
    long _chosenOnFrame;
    OptionsWatch? _watch;

    public bool Waiting => _waiting != null;

    protected override void Awake()
    {
        _watch = new OptionsWatch(Runtime, Refresh);
        if (slotButton == null || grid == null) { Runtime.Log.Write("the controls page lacks its slot button or grid"); return; }
        var actions = PlayerControls.AllActions;
        int columns = PlayerControls.KeySlots + 1;
        float width = labelGap + (columns - 1) * spacing.X;
        for (int r = 0; r < actions.Count; r++)
        {
            float y = ((actions.Count - 1) * 0.5f - r) * spacing.Y;
            if (actionLabel != null)
            {
                var label = actionLabel.Instantiate(Runtime, Vector3.Zero, 0, grid.Transform);
                Place(label, new Vector2(-width * 0.5f, y));
                var text = label.GetComponentInChildren<Text>(includeInactive: true);
                if (text != null) text.text = ControlNames.Action(actions[r]);
            }
            for (int c = 0; c < columns; c++)
            {
                var go = slotButton.Instantiate(Runtime, Vector3.Zero, 0, grid.Transform);
                Place(go, new Vector2(-width * 0.5f + labelGap + c * spacing.X, y));
                var slot = new Slot { Action = actions[r], Index = c, Button = go.GetComponent<Button>(), Label = go.GetComponentInChildren<Text>(includeInactive: true) };
                slot.Button?.onClick.AddListener(() => Choose(slot));
                _slots.Add(slot);
            }
        }
    }

    static void Place(GameObject go, Vector2 at)
    {
        var rect = go.GetComponent<RectTransform>();
        if (rect == null) return;
        rect.anchorMin = rect.anchorMax = new Vector2(0.5f, 0.5f);
        rect.anchoredPosition = at;
    }

    protected override void OnEnable()
    {
        _watch?.Start();
        SetStatus(Hint);
    }

    protected override void OnDisable()
    {
        StopWaiting();
        _watch?.Stop();
    }

    /// <summary>The button of a slot (0-based key slots, then the gamepad), for tests and for the focus.</summary>
    public Button? SlotButton(PlayerAction action, int index)
    {
        foreach (var s in _slots) if (s.Action == action && s.Index == index) return s.Button;
        return null;
    }

    public void ResetDefaults() => Runtime.GameServices.Options.ResetControls();

    void Choose(Slot slot)
    {
        _waiting = slot;
        _giveUpAt = Time.RealTime + CaptureSeconds;
        _chosenOnFrame = Time.FrameCount;
        Runtime.Focus.Suspended = true;
        if (slot.Label != null) slot.Label.text = WaitingLabel;
        SetStatus((slot.Index < PlayerControls.KeySlots ? "PRESS A KEY FOR " : "PRESS A PAD BUTTON FOR ") + ControlNames.Action(slot.Action));
    }

    void StopWaiting()
    {
        if (_waiting == null) return;
        _waiting = null;
        Runtime.Focus.Suspended = false;
        SetStatus(Hint);
        Refresh();
    }

    protected override void Update()
    {
        var slot = _waiting;
        if (slot == null || Time.FrameCount == _chosenOnFrame) return;
        var input = Runtime.Input;
        if (input.PointerPressed || Time.RealTime >= _giveUpAt) { StopWaiting(); return; }
        var key = input.FirstPressedKey();
        var pad = input.FirstPressedPad();
        bool forKey = slot.Index < PlayerControls.KeySlots;
        if (key == Key.Escape || pad == PadButton.East)
        {
            // Back: the wait ends and the slot keeps its binding (Escape stays on pause). Taken here, so the
            // same press does not also close the page.
            input.Consume(Key.Escape);
            input.Consume(PadButton.East);
            StopWaiting();
            return;
        }
        if (key is Key.Delete or Key.Backspace)
        {
            input.Consume(key);
            StopWaiting();
            if (forKey) Runtime.GameServices.Options.BindKey(slot.Action, slot.Index, Key.None);
            else Runtime.GameServices.Options.BindPad(slot.Action, PadButton.None);
            return;
        }
        if (forKey && key != Key.None && PlayerControls.CanBind(key))
        {
            input.Consume(key);
            StopWaiting();
            Runtime.GameServices.Options.BindKey(slot.Action, slot.Index, key);
        }
        else if (!forKey && pad != PadButton.None)
        {
            input.Consume(pad);
            StopWaiting();
            Runtime.GameServices.Options.BindPad(slot.Action, pad);
        }
        else if ((forKey && pad != PadButton.None) || (!forKey && key != Key.None))
        {
            if (key != Key.None) input.Consume(key);
            if (pad != PadButton.None) input.Consume(pad);
            StopWaiting();
        }
    }

    void SetStatus(string text)
    {
        if (status != null) status.text = text;
    }

    void Refresh()
    {
        var controls = Runtime.GameServices.Options.Controls;
        foreach (var s in _slots)
        {
            if (s.Label == null) continue;
            s.Label.text = s.Index < PlayerControls.KeySlots ? ControlNames.Of(controls.GetKey(s.Action, s.Index)) : ControlNames.Of(controls.GetPad(s.Action));
        }
    }
}
