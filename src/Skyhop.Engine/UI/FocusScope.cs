namespace Skyhop.Engine.UI;

/// <summary>
/// Marks a panel whose buttons the keyboard and gamepad can reach. While it is the topmost open panel,
/// arrows and the d-pad move the focus between its buttons, Enter or the south button presses the focused
/// one, and Escape or the east button fires <see cref="onBack"/>.
/// </summary>
public sealed class FocusScope : Component
{
    /// <summary>The button focused when the panel opens; without one, the top-left button.</summary>
    public Button? firstSelected;
    /// <summary>
    /// The panel opens with nothing focused, and Enter presses nothing until an arrow picks a button: for a
    /// panel whose every button gives something up (a rewarded advert's close), so that an Enter meant for
    /// the panel before it costs nothing.
    /// </summary>
    public bool startsUnfocused;
    /// <summary>Going back from this panel (close it, resume the game). Without listeners Escape passes through.</summary>
    public EventHook onBack = new();
    /// <summary>The button last pressed on this panel: focused again when the panel comes back on top.</summary>
    internal Button? _remembered;

    protected internal override void OnEnable() => Runtime.Focus.Add(this);

    protected internal override void OnDisable() => Runtime.Focus.Remove(this);
}
