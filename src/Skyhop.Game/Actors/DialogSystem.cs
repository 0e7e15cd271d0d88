using Skyhop.Engine;
using Skyhop.Engine.Physics;
using Skyhop.Engine.UI;

namespace Skyhop.Game;

/// <summary>
/// A talk placed in the level. Walking into its area opens the dialogue panel and stops the game time;
/// the panel's button shows the next line, each with its speaker's picture on the left or the right.
/// After the last line the game time runs again and the box is gone for good. Leaving part-way closes
/// the panel and keeps the place.
/// </summary>
/// <remarks>
/// The panel is shared by every box of a level. Its button (the first button under <see cref="dialogUI"/>)
/// is heard by one box at a time, the one whose line the panel shows: the box opened last. Where two
/// areas overlap, the second box opened covers the first; when it ends, or the character leaves it, the
/// first box shows its line again. The panel closes with the last open box, because removing a box under
/// the character ends the character's stay in its area.
/// </remarks>
public sealed class DialogSystem : Component
{
    public List<bool> isLeft = new();
    public List<string> dialogs = new();
    public List<string> dialogImage = new();
    public int currentDiag;
    public GameObject? dialogUI;
    public Text? dialogText;
    public Image? imageUIperson1;
    public Image? imageUIperson2;
    public bool on;

    /// <summary>Picture names under this stand for the playing character's own sheet (see <see cref="Picture"/>).</summary>
    const string PlayerSheet = "player/";

    /// <summary>The open box whose line the panel shows, one per session.</summary>
    sealed class Turn { public DialogSystem? Speaking; }
    Turn SessionTurn => Runtime.Singles.Get(static _ => new Turn());
    DialogSystem? Speaking { get => SessionTurn.Speaking; set => SessionTurn.Speaking = value; }
    /// <summary>The box that was speaking when this one opened over it: it speaks again when this one closes.</summary>
    DialogSystem? _covered;
    Button? _advance;
    Action? _onAdvance;

    protected override void Start() => _advance = dialogUI?.GetComponentInChildren<Button>(includeInactive: true);

    protected override void OnDestroy() => Hear(false);

    /// <summary>Starts or stops listening to the panel's button.</summary>
    void Hear(bool listen)
    {
        if (_advance == null) return;
        _onAdvance ??= AdvanceButton;
        _advance.onClick.RemoveListener(_onAdvance);
        if (listen) _advance.onClick.AddListener(_onAdvance);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.Tag == Tags.Player) enterfunction();
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.GameObject.Tag == Tags.Player) exitfunction();
    }

    void enterfunction()
    {
        // A box with nothing left to say goes away without opening the panel or stopping the game.
        if (currentDiag >= dialogs.Count)
        {
            Destroy(GameObject);
            return;
        }
        if (dialogUI == null) return;
        var below = Speaking is { IsAlive: true, on: true } s && s != this && s.dialogUI == dialogUI ? s : null;
        below?.Hear(false);
        _covered = below;
        Speak();
        on = true;
    }

    /// <summary>Takes the panel: shows the current line and hears the button.</summary>
    void Speak()
    {
        Speaking = this;
        Hear(true);
        dialogUI!.SetActive(true);
        showLine(currentDiag);
        // Without a button nothing could close the panel: the game then runs on under the text.
        if (_advance != null) Time.TimeScale = 0;
        else Runtime.Log.Write("dialogue box '" + Name + "' has no button on its panel: the game is not paused");
    }

    void exitfunction()
    {
        if (!on) return;
        on = false;
        if (Speaking != this) return; // covered: the box over it keeps the panel
        Hear(false);
        Speaking = null;
        var next = _covered;
        _covered = null;
        while (next != null && !(next.IsAlive && next.on)) next = next._covered;
        if (next != null) next.Speak();
        else dialogUI?.SetActive(false);
    }

    void showLine(int k)
    {
        if (dialogText != null) dialogText.text = dialogs[k];
        bool left = k >= isLeft.Count || isLeft[k];
        var shown = left ? imageUIperson1 : imageUIperson2;
        var hidden = left ? imageUIperson2 : imageUIperson1;
        if (shown != null)
        {
            if (k < dialogImage.Count && !string.IsNullOrEmpty(dialogImage[k])) shown.sprite = Picture(dialogImage[k]);
            shown.GameObject.SetActive(true);
        }
        hidden?.GameObject.SetActive(false);
    }

    /// <summary>Picture names under "player/" stand for the playing character's own sheet, so a talk shows
    /// whichever hero the player chose ("player/portrait" is "hero3/portrait" when hero 3 plays).</summary>
    string Picture(string name)
    {
        if (!name.StartsWith(PlayerSheet, StringComparison.Ordinal)) return name;
        var sheet = Runtime.Player?.anim?.sheet;
        return string.IsNullOrEmpty(sheet) ? name : sheet + name.Substring(PlayerSheet.Length - 1);
    }

    public void AdvanceButton()
    {
        if (!on || Speaking != this) return;
        currentDiag++;
        if (currentDiag >= dialogs.Count)
        {
            Time.TimeScale = 1;
            GameObject.SetActive(false);
            return;
        }
        showLine(currentDiag);
    }
}
