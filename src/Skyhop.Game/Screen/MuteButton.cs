using Skyhop.Engine;
using Skyhop.Engine.UI;
using Skyhop.Game.Services;

namespace Skyhop.Game;

/// <summary>The sound on / off button: the player's mute is kept in the options, so it holds across reloads and restarts.</summary>
public sealed class MuteButton : Component
{
    public Image? icon;
    public string onSprite = "";
    public string offSprite = "";

    protected override void OnEnable() => Refresh();

    public void Toggle()
    {
        Runtime.GameServices.Options.Muted = !Runtime.GameServices.Options.Muted;
        Refresh();
    }

    void Refresh()
    {
        if (icon != null) icon.sprite = Runtime.GameServices.Options.Muted ? offSprite : onSprite;
    }
}
