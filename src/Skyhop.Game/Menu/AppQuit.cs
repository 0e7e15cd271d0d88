using Skyhop.Engine;

namespace Skyhop.Game;

/// <summary>The menu's quit button: asks the program to close.</summary>
public sealed class AppQuit : Component
{
    public void Quit() => Runtime.RequestQuit();
}
