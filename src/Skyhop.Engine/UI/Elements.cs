namespace Skyhop.Engine.UI;

public enum ImageType { Simple = 0, Sliced = 1, Filled = 2 }
public enum FillMethod { Horizontal = 0, Vertical = 1, Radial360 = 2 }
public enum TextAlign { Left = 0, Center = 1, Right = 2 }

/// <summary>A picture in the interface; filled images show a part of themselves (timers, bars).</summary>
public sealed class Image : Component
{
    public string sprite = "";
    public Color32 color = Color32.White;
    public ImageType imageType;
    public FillMethod fillMethod;
    float _fill = 1f;
    public bool raycastTarget = true;
    public bool preserveAspect;
    /// <summary>Sliced images: the border of the nine-slice in art pixels.</summary>
    public int border = 8;
    /// <summary>Art pixels drawn per canvas unit edge: sliced borders are drawn at this magnification.</summary>
    public float pixelScale = 4f;

    public float fillAmount
    {
        get => _fill;
        set => _fill = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f);
    }
}

/// <summary>A text label. Setting the same text again costs nothing.</summary>
public sealed class Text : Component
{
    string _text = "";
    public int fontSize = 30;
    public Color32 color = Color32.White;
    public TextAlign alignment = TextAlign.Center;
    public Color32 shadowColor = new(0, 0, 0, 160);
    public bool shadow = true;
    public int Version { get; private set; }

    public string text
    {
        get => _text;
        set { var v = value ?? ""; if (v == _text) return; _text = v; Version++; }
    }
}

/// <summary>A button: a click is a press and a release over it while it is interactable.</summary>
public sealed class Button : Component
{
    public bool interactable = true;
    public EventHook onClick = new();
    /// <summary>Optional picture while held down; the image's own sprite otherwise.</summary>
    public string pressedSprite = "";
    /// <summary>A key that clicks the button too (keyboard players).</summary>
    public Input.Key shortcut;
    public Color32 disabledTint = new(150, 150, 150, 200);

    public bool IsPressed { get; internal set; }

    protected internal override void Update()
    {
        if (shortcut != Input.Key.None && interactable && Runtime.Input.WasPressed(shortcut)) Click();
    }

    public void Click()
    {
        if (!interactable || !IsActiveAndEnabled) return;
        onClick.Invoke();
    }

    protected internal override void OnDestroy() => onClick.RemoveAllListeners();
}

/// <summary>What a pointer event carries: the pointer's position in screen pixels, y up. One instance is reused.</summary>
public sealed class PointerEvent
{
    public System.Numerics.Vector2 position;
    public System.Numerics.Vector2 delta;
}

/// <summary>Pointer-event area: forwards down, drag and up events to hooks bound in content.</summary>
public sealed class PointerArea : Component
{
    public EventHook<PointerEvent> onPointerDown = new();
    public EventHook<PointerEvent> onDrag = new();
    public EventHook<PointerEvent> onPointerUp = new();
}
