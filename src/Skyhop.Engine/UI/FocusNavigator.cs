using System.Numerics;
using Skyhop.Engine.Input;

namespace Skyhop.Engine.UI;

/// <summary>
/// Keyboard and gamepad control of the interface. The topmost open <see cref="FocusScope"/> (the panel
/// drawn last) owns the focus: arrows, the d-pad and the left stick move it to the nearest button in that
/// direction, Enter or the south button presses it, Escape or the east button goes back. The key presses it
/// acts on are consumed, so the same press does not also reach the game. The focus is shown while the
/// keyboard or a gamepad is in use and hidden again when the pointer is pressed. Runs once a frame, right
/// after the pointer events.
/// </summary>
/// <remarks>
/// Our panels are laid out in rows. A step goes only to a button wholly on the pressed side of the focused
/// one (a button below and to the left is not "left"). Left and Right keep to the focused button's row while
/// it has a button that way; Up and Down go to the nearest row that way, whichever button of it is under the
/// focused one or nearest to it.
/// </remarks>
public sealed class FocusNavigator
{
    /// <summary>How far the stick must lean to step the focus once.</summary>
    public const float StickStep = 0.5f;

    readonly Runtime _rt;
    readonly List<FocusScope> _scopes = new();
    readonly List<Button> _buttons = new();
    FocusScope? _top;
    bool _dirty;
    Button? _focused;
    Vector2 _stickDir;

    internal FocusNavigator(Runtime rt) => _rt = rt;

    /// <summary>The topmost open panel that takes keyboard and gamepad control, or null.</summary>
    public FocusScope? Scope => _top;
    /// <summary>The focused button, or null.</summary>
    public Button? Focused => _focused;
    /// <summary>The focus is shown: the keyboard or a gamepad was used since the pointer was last pressed.</summary>
    public bool Visible { get; private set; }
    /// <summary>What goes on from one scene to the next: whether the focus shows, and where the stick pointed last.</summary>
    public (bool Visible, Vector2 Stick) Carried
    {
        get => (Visible, _stickDir);
        set => (Visible, _stickDir) = value;
    }

    /// <summary>A panel reads raw keys for a while (choosing a key binding): no key moves or presses anything.</summary>
    public bool Suspended { get; set; }

    internal void Add(FocusScope s)
    {
        if (!_scopes.Contains(s)) _scopes.Add(s);
        _dirty = true;
    }

    internal void Remove(FocusScope s)
    {
        _scopes.Remove(s);
        _dirty = true;
    }

    internal void Reset()
    {
        _focused = null;
        _top = null;
        _dirty = true;
    }

    /// <summary>True when <paramref name="s"/> is the topmost open panel, the one whose keys are heard.</summary>
    public bool IsOnTop(FocusScope s)
    {
        Refresh();
        return _top == s;
    }

    /// <summary>Focuses a button (it must be on the topmost panel).</summary>
    public void Focus(Button b)
    {
        Refresh();
        if (_top != null && IsReachable(b, _top)) _focused = b;
    }

    internal void Update()
    {
        // Under a full-screen overlay only its own panels take the keys, and they read them as they are.
        _rt.Input.ForOverlay = _rt.Overlay != null;
        try { UpdateFocus(); }
        finally { _rt.Input.ForOverlay = false; }
    }

    void UpdateFocus()
    {
        var input = _rt.Input;
        if (input.PointerPressed) Visible = false;
        Refresh();
        if (_top == null || Suspended) { _stickDir = input.GamepadStick; return; }

        var dir = Direction(input);
        if (dir != Vector2.Zero)
        {
            if (!Visible) { Visible = true; _focused ??= DefaultOf(_top); }
            else Move(dir);
        }
        if (input.WasPressed(Key.Enter) || input.WasPressed(Key.KpEnter) || input.WasPressed(PadButton.South))
        {
            if (!_top.startsUnfocused) _focused ??= DefaultOf(_top);
            if (_focused != null)
            {
                input.Consume(Key.Enter); input.Consume(Key.KpEnter); input.Consume(PadButton.South);
                Visible = true;
                _top._remembered = _focused;
                _focused.Click();
            }
        }
        if ((input.WasPressed(Key.Escape) || input.WasPressed(PadButton.East)) && _top != null && _top.IsAlive && _top.onBack.Count > 0)
        {
            input.Consume(Key.Escape); input.Consume(PadButton.East);
            _top.onBack.Invoke();
        }
    }

    /// <summary>Finds the topmost panel again after panels opened or closed, and keeps the focus on it.</summary>
    void Refresh()
    {
        if (_dirty)
        {
            _dirty = false;
            FocusScope? top = null;
            foreach (var s in _scopes)
                if (s.IsActiveAndEnabled && _rt.InputReaches(s.GameObject) && (top == null || DrawnAfter(s.GameObject, top.GameObject))) top = s;
            if (top != _top)
            {
                _top = top;
                _focused = top == null || top.startsUnfocused ? null
                    : top._remembered != null && IsReachable(top._remembered, top) ? top._remembered : DefaultOf(top);
            }
        }
        // A button that greys out while focused keeps the focus where the player left it: Enter on it does
        // nothing until it is usable again, instead of pressing whatever button the focus would jump to.
        if (_top != null && _focused != null && !IsShownOn(_focused, _top)) _focused = DefaultOf(_top);
    }

    Vector2 Direction(InputState input)
    {
        var d = Vector2.Zero;
        if (Pressed(input, Key.Left, PadButton.DpadLeft)) d = new Vector2(-1, 0);
        else if (Pressed(input, Key.Right, PadButton.DpadRight)) d = new Vector2(1, 0);
        else if (Pressed(input, Key.Up, PadButton.DpadUp)) d = new Vector2(0, 1);
        else if (Pressed(input, Key.Down, PadButton.DpadDown)) d = new Vector2(0, -1);
        // The stick steps once each time it leans past the mark on an axis.
        var stick = Lean(input.GamepadStick);
        if (d == Vector2.Zero && stick != Vector2.Zero && stick != _stickDir) d = stick;
        _stickDir = stick;
        return d;
    }

    static bool Pressed(InputState input, Key k, PadButton b)
    {
        if (!input.WasPressed(k) && !input.WasPressed(b)) return false;
        input.Consume(k);
        input.Consume(b);
        return true;
    }

    static Vector2 Lean(Vector2 s)
    {
        if (MathF.Abs(s.X) >= MathF.Abs(s.Y)) return s.X >= StickStep ? new Vector2(1, 0) : s.X <= -StickStep ? new Vector2(-1, 0) : Vector2.Zero;
        return s.Y >= StickStep ? new Vector2(0, 1) : s.Y <= -StickStep ? new Vector2(0, -1) : Vector2.Zero;
    }

    void Move(Vector2 dir)
    {
        if (_top == null) return;
        if (_focused == null) { _focused = DefaultOf(_top); return; }
        var from = ScreenBox.Of(_focused);
        bool across = dir.X != 0;
        Collect(_top);
        // Left and Right keep to the row when it goes on that way.
        bool inRow = false;
        if (across)
            foreach (var b in _buttons)
                if (IsCandidate(b, from, dir, inRow: true)) { inRow = true; break; }
        // The nearest line that way: the candidate with the smallest gap along the direction...
        Button? nearest = null;
        float nearestGap = float.MaxValue;
        foreach (var b in _buttons)
        {
            if (!IsCandidate(b, from, dir, inRow)) continue;
            float gap = ScreenBox.Of(b).GapAlong(from, dir);
            if (gap < nearestGap) { nearestGap = gap; nearest = b; }
        }
        if (nearest == null) { _buttons.Clear(); return; }
        // ...and every candidate in line with it (its row for Up and Down, its column for Left and Right):
        // the one nearest sideways, then by centres.
        var line = ScreenBox.Of(nearest);
        Button best = nearest;
        float bestSide = float.MaxValue, bestCentre = float.MaxValue;
        foreach (var b in _buttons)
        {
            if (!IsCandidate(b, from, dir, inRow)) continue;
            var c = ScreenBox.Of(b);
            if (b != nearest && !c.Overlaps(line, vertical: !across)) continue;
            float side = c.GapAcross(from, dir), centre = Vector2.DistanceSquared(c.Centre, from.Centre);
            if (side < bestSide - 0.5f || (side < bestSide + 0.5f && centre < bestCentre)) { bestSide = side; bestCentre = centre; best = b; }
        }
        _buttons.Clear();
        _focused = best;
    }

    bool IsCandidate(Button b, ScreenBox from, Vector2 dir, bool inRow)
    {
        if (b == _focused) return false;
        var c = ScreenBox.Of(b);
        return c.Beyond(from, dir) && (!inRow || c.Overlaps(from, vertical: true));
    }

    void Collect(FocusScope scope)
    {
        _buttons.Clear();
        scope.GameObject.GetComponentsInChildren(_buttons);
        for (int i = _buttons.Count - 1; i >= 0; i--)
            if (!_buttons[i].Enabled || !_buttons[i].interactable || _buttons[i].GetComponent<RectTransform>() == null) _buttons.RemoveAt(i);
    }

    /// <summary>The panel's chosen first button, else its top-left one.</summary>
    Button? DefaultOf(FocusScope scope)
    {
        if (scope.firstSelected != null && IsReachable(scope.firstSelected, scope)) return scope.firstSelected;
        Collect(scope);
        Button? best = null;
        Vector2 bestAt = default;
        foreach (var b in _buttons)
        {
            var c = ScreenBox.Of(b).Centre;
            if (best == null || c.Y > bestAt.Y + 1f || (MathF.Abs(c.Y - bestAt.Y) <= 1f && c.X < bestAt.X)) { best = b; bestAt = c; }
        }
        _buttons.Clear();
        return best;
    }

    static bool IsReachable(Button b, FocusScope scope) => b.interactable && IsShownOn(b, scope);

    static bool IsShownOn(Button b, FocusScope scope)
    {
        if (!b.IsActiveAndEnabled) return false;
        for (var t = b.Transform; t != null; t = t.Parent) if (t.GameObject == scope.GameObject) return true;
        return false;
    }


    /// <summary>True when <paramref name="a"/> is drawn after <paramref name="b"/>: a higher canvas, or later in the same tree.</summary>
    static bool DrawnAfter(GameObject a, GameObject b)
    {
        int oa = a.GetComponentInParent<Canvas>()?.Sorting.sortingOrder ?? 0, ob = b.GetComponentInParent<Canvas>()?.Sorting.sortingOrder ?? 0;
        if (oa != ob) return oa > ob;
        // The first ancestors where the two paths part: the later sibling is drawn later; a descendant after its ancestor.
        var pa = Path(a);
        var pb = Path(b);
        int i = 0;
        while (i < pa.Count && i < pb.Count && pa[i] == pb[i]) i++;
        if (i == pa.Count) return false; // a is b's ancestor (or b itself)
        if (i == pb.Count) return true;
        var parent = i > 0 ? pa[i - 1] : null;
        if (parent == null)
        {
            var objects = a.Runtime.Objects;
            return IndexOf(objects, pa[0].GameObject) > IndexOf(objects, pb[0].GameObject);
        }
        var children = parent.Children;
        return IndexOf(children, pa[i]) > IndexOf(children, pb[i]);
    }

    static int IndexOf<T>(IReadOnlyList<T> list, T item) where T : class
    {
        for (int i = 0; i < list.Count; i++) if (list[i] == item) return i;
        return -1;
    }

    static List<Transform> Path(GameObject go)
    {
        var list = new List<Transform>();
        for (var t = go.Transform; t != null; t = t.Parent) list.Add(t);
        list.Reverse();
        return list;
    }
}
