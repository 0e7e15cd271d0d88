using Skyhop.Engine;
using Skyhop.Engine.Rendering;

namespace Skyhop.Game;

/// <summary>The menu's big hero: shows the chosen character, and the new one as soon as the shop's choice is made.</summary>
public sealed class MenuMascot : Component
{
    /// <summary>The idle sprite of each character, by character index.</summary>
    public List<string> looks = new();
    public SpriteRenderer? sprite;

    protected override void Start() => ShowCharacter(Settings.GetInt(StoredKeys.CurrentPlayer));

    public void ShowCharacter(int index)
    {
        if (sprite == null || looks.Count == 0) return;
        if (index < 0 || index >= looks.Count) index = 0;
        if (sprite.sprite != looks[index]) sprite.SetSprite(looks[index]);
    }
}
