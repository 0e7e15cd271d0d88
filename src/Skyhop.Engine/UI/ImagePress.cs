namespace Skyhop.Engine.UI;

/// <summary>For pointer areas used as buttons: shows a pressed picture while held.</summary>
public sealed class ImagePress : Component
{
    public string pressedSprite = "";
    string _normal = "";
    public void Down()
    {
        var img = GetComponent<Image>();
        if (img == null || pressedSprite.Length == 0) return;
        if (img.sprite != pressedSprite) _normal = img.sprite;
        img.sprite = pressedSprite;
    }
    public void Up()
    {
        var img = GetComponent<Image>();
        if (img != null && _normal.Length > 0) img.sprite = _normal;
    }
}
