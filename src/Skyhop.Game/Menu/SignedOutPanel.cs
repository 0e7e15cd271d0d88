using Skyhop.Engine;

namespace Skyhop.Game;

/// <summary>
/// The wallet panel's place in the menu while the coin wallet is not built in: it always reads signed
/// out, and the money refresh's wallet step has nothing to refresh.
/// </summary>
public sealed class SignedOutPanel : Component
{
    /// <summary>Shown while signed out (always, here).</summary>
    public GameObject? logInUI;
    /// <summary>Would be shown while signed in.</summary>
    public GameObject? loggedInUI;

    protected override void Start() => logButton();

    /// <summary>Refreshes the wallet labels when signed in: never, here.</summary>
    public void attUI() { }

    /// <summary>Shows the signed-out panel.</summary>
    public void logButton()
    {
        loggedInUI?.SetActive(false);
        logInUI?.SetActive(true);
    }
}
