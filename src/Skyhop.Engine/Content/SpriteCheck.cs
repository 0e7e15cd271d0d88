using Skyhop.Engine.Rendering;

namespace Skyhop.Engine.Content;

/// <summary>Checks that every sprite built objects name exists.</summary>
public static class SpriteCheck
{
    public static void Check(IReadOnlyList<GameObject> built, SpriteLibrary sprites, string file)
    {
        foreach (var go in built)
            foreach (var c in go.Components)
            {
                string? key = c switch { SpriteRenderer s => s.sprite, UI.Image i => i.sprite, ParticleBurst p => p.sprite, _ => null };
                if (!string.IsNullOrEmpty(key) && !sprites.Contains(key))
                    throw new ContentException(file, go.Name, c.GetType().Name + ".sprite", "unknown sprite '" + key + "'");
                if (c is UI.Button b && b.pressedSprite.Length > 0 && !sprites.Contains(b.pressedSprite))
                    throw new ContentException(file, go.Name, "Button.pressedSprite", "unknown sprite '" + b.pressedSprite + "'");
            }
    }
}
