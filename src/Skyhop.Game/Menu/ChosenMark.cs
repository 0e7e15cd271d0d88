using Skyhop.Engine;

namespace Skyhop.Game;

/// <summary>
/// The shop entry's mark of the character the next level spawns (the chosen one, or the first owned one
/// when the chosen one is not owned): shown whenever the entry is, and at once when its character is
/// chosen (the scene binds <see cref="Refresh"/> to the entry's choice).
/// </summary>
public sealed class ChosenMark : Component
{
    public charactersmenu? entry;
    public GameObject? mark;

    protected override void OnEnable() => Refresh();

    public void Refresh()
    {
        if (entry == null || mark == null) return;
        int count = Runtime.MenuManager?.characters.Count ?? 0;
        mark.SetActive(count > 0 && MenuManager.PlayedCharacter(Settings, count) == entry.myIndex);
    }
}
