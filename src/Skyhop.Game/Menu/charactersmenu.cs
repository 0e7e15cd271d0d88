using Skyhop.Engine;

namespace Skyhop.Game;

/// <summary>
/// One character of the shop. Each time its object becomes active it becomes the shown character and
/// tells the scene whether that character is owned; the scene binds the look (portrait, lock, price tag)
/// to its hooks, including taking the entry off the screen.
/// </summary>
#pragma warning disable CS8981 // the shop entry keeps its lower-case name, which scene data uses
public sealed class charactersmenu : Component
#pragma warning restore CS8981
{
    /// <summary>This entry's character index; equal to its place in the menu manager's list.</summary>
    public int myIndex;
    public EventHook ImUnlocked = new();
    public EventHook ImLocked = new();
    public EventHook GetBought = new();
    public EventHook GetSelectedn = new();
    public EventHook TurnOff = new();

    protected override void OnEnable()
    {
        var menu = Runtime.MenuManager;
        if (menu == null || !menu.IsAlive) return;
        menu.currentCharacter = myIndex;
        if (Settings.HasKey(StoredKeys.Character(myIndex)))
        {
            ImUnlocked.Invoke();
            Runtime.Log.Write("imunlocked");
        }
        else
        {
            Runtime.Log.Write("ImLocked");
            ImLocked.Invoke();
        }
    }
}
