using Skyhop.Engine;
using Skyhop.Engine.UI;

namespace Skyhop.Desktop;

/// <summary>The labels on screen: the enabled texts of the active objects under the shown canvases, as the interface draws them (headless too).</summary>
static class ShownLabels
{
    /// <summary>Whether a shown label contains <paramref name="text"/> as written. Allocates nothing.</summary>
    public static bool Contain(Runtime rt, string text)
    {
        var canvases = rt.Drawables.Canvases;
        for (int i = 0; i < canvases.Count; i++)
            if (Holds(canvases[i].GameObject, text)) return true;
        return false;
    }

    static bool Holds(GameObject go, string text)
    {
        if (!go.ActiveInHierarchy || !go.IsAlive) return false;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Text t && t.Enabled && t.text.Contains(text, StringComparison.Ordinal)) return true;
        var children = go.Transform.Children;
        for (int i = 0; i < children.Count; i++)
            if (Holds(children[i].GameObject, text)) return true;
        return false;
    }
}
