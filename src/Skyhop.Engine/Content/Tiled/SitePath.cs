namespace Skyhop.Engine.Content.Tiled;

/// <summary>The members on the way from a site's object to a field (<c>tiles[3].properties[0]</c>), innermost last.</summary>
sealed class SitePath(SitePath? outer, SiteStep step)
{
    public override string ToString() => outer is null ? step.ToString() : outer + "." + step;
}
