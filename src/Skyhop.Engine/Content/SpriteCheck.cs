using Skyhop.Engine.Rendering;

namespace Skyhop.Engine.Content;

/// <summary>The sprites content names must be in the art: a sprite field's, and each animation state's in its animator's sheet.</summary>
internal static class SpriteCheck
{
    /// <summary>A sprite field's value; empty names none.</summary>
    public static void Name(string? key, SpriteLibrary sprites, BuildSite ctx, string field)
    {
        if (!string.IsNullOrEmpty(key) && !sprites.Contains(key))
            throw new ContentException(ctx.File, ctx.ObjectName, field, "unknown sprite '" + key + "'");
    }

    /// <param name="sheetSite">Where the animator's sheet was written.</param>
    public static void States(AnimatorController controller, string sheet, SpriteLibrary sprites, BuildSite sheetSite)
    {
        // A sheet with no sprite at all is the animator's fault; a state's sprite missing from a real sheet is the state's.
        if (!sprites.HasSheet(sheet))
            throw new ContentException(sheetSite.File, sheetSite.ObjectName, "Animator.sheet", "unknown sprite sheet '" + sheet + "'");
        foreach (var st in controller.States)
            if (!sprites.Contains(sheet + "/" + st.Sprite))
                throw new ContentException(controller.Path, st.Name, "sprite",
                    "unknown sprite '" + st.Sprite + "' in the sheet '" + sheet + "' (the animator of '" + sheetSite.ObjectName + "' in " + sheetSite.File + ")");
    }
}
