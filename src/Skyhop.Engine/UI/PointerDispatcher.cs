using System.Numerics;

namespace Skyhop.Engine.UI;

/// <summary>
/// Sends the pointer's presses, drags and releases to the topmost interface element under it: the
/// element drawn last wins, and a press on a plain image is swallowed so it does not reach what is behind.
/// </summary>
public sealed class PointerDispatcher
{
    readonly Runtime _rt;
    readonly PointerEvent _event = new();
    Component? _pressed; // Button or PointerArea holding the current press
    Vector2 _last;

    internal PointerDispatcher(Runtime rt) => _rt = rt;

    internal void Reset() { _pressed = null; }

    public Component? Pressed => _pressed;

    /// <summary>A full-screen overlay came up: a press held on anything outside it ends there, without a click.</summary>
    internal void LeaveOverlay(GameObject overlay)
    {
        if (_pressed == null || _rt.InputReaches(_pressed.GameObject)) return;
        var target = _pressed;
        _pressed = null;
        if (target is Button b) b.IsPressed = false;
        else if (target is PointerArea a && a.IsAlive) { _event.position = _last; _event.delta = default; a.onPointerUp.Invoke(_event); }
    }

    internal void Dispatch()
    {
        var inp = _rt.Input;
        // Under an overlay only the overlay's own interface is hit, and it reads the pointer as it is.
        inp.ForOverlay = _rt.Overlay != null;
        try { Dispatch(inp); }
        finally { inp.ForOverlay = false; }
    }

    void Dispatch(Input.InputState inp)
    {
        var pos = new Vector2(inp.PointerPosition.X, inp.ScreenHeight - inp.PointerPosition.Y);
        if (inp.PointerPressed)
        {
            _pressed = HitTest(pos);
            _event.position = pos;
            _event.delta = default;
            _last = pos;
            if (_pressed is Button b) b.IsPressed = true;
            else if (_pressed is PointerArea a) a.onPointerDown.Invoke(_event);
        }
        else if (inp.PointerDown && _pressed != null)
        {
            if (pos != _last)
            {
                _event.delta = pos - _last;
                _event.position = pos;
                _last = pos;
                if (_pressed is PointerArea a && a.IsActiveAndEnabled) a.onDrag.Invoke(_event);
                else if (_pressed is Button b) b.IsPressed = b.GameObject.GetComponent<RectTransform>()?.Contains(pos) ?? false;
            }
        }
        else if (inp.PointerReleased && _pressed != null)
        {
            var target = _pressed;
            _pressed = null;
            _event.position = pos;
            if (target is PointerArea a) { if (a.IsAlive) a.onPointerUp.Invoke(_event); }
            else if (target is Button b)
            {
                b.IsPressed = false;
                var rt = b.GameObject.GetComponent<RectTransform>();
                if (b.IsActiveAndEnabled && rt != null && rt.Contains(pos)) b.Click();
            }
        }
    }

    /// <summary>The handler of the topmost raycast target at a screen position (y up), or null.</summary>
    public Component? HitTest(Vector2 pos)
    {
        if (_rt.Overlay is { } overlay) return HitTree(overlay, pos, out _); // a press beside its controls hits nothing
        // Highest order first; canvases of equal order in the order their objects were made.
        var canvases = _rt.Drawables.Canvases;
        for (int end = canvases.Count; end > 0;)
        {
            int start = end - 1;
            while (start > 0 && canvases[start - 1].sortingOrder == canvases[end - 1].sortingOrder) start--;
            for (int i = start; i < end; i++)
            {
                var hit = HitTree(canvases[i].GameObject, pos, out var swallowed);
                if (hit != null || swallowed) return hit;
            }
            end = start;
        }
        return null;
    }

    static Component? Swallow(out bool swallowed) { swallowed = true; return null; }

    static Component? HitTree(GameObject go, Vector2 pos, out bool swallowed)
    {
        swallowed = false;
        if (!go.ActiveInHierarchy) return null;
        // Children are drawn after their parent, and later siblings after earlier ones: test in reverse.
        var ch = go.Transform.Children;
        for (int i = ch.Count - 1; i >= 0; i--)
        {
            var hit = HitTree(ch[i].GameObject, pos, out swallowed);
            if (hit != null || swallowed) return hit;
        }
        var rt = go.GetComponent<RectTransform>();
        if (rt == null || !rt.Contains(pos)) return null;
        var button = go.GetComponent<Button>();
        if (button != null && button.IsActiveAndEnabled && button.interactable) return button;
        var area = go.GetComponent<PointerArea>();
        if (area != null && area.IsActiveAndEnabled) return area;
        var img = go.GetComponent<Image>();
        if ((img != null && img.IsActiveAndEnabled && img.raycastTarget) || (button != null && button.IsActiveAndEnabled))
        {
            // A picture inside a button or an event area hands the press up to it.
            for (var t = go.Transform.Parent; t != null; t = t.Parent)
            {
                var b = t.GameObject.GetComponent<Button>();
                if (b != null && b.IsActiveAndEnabled) return b.interactable ? b : Swallow(out swallowed);
                var a = t.GameObject.GetComponent<PointerArea>();
                if (a != null && a.IsActiveAndEnabled) return a;
            }
            swallowed = true;
        }
        return null;
    }
}
