namespace Skyhop.Engine.UI;

/// <summary>For event hooks: shows or hides another object (pause panel).</summary>
public sealed class ActiveToggle : Component
{
    public GameObject? target;
    public void Toggle() => target?.SetActive(!target.ActiveSelf);
    public void Show() => target?.SetActive(true);
    public void Hide() => target?.SetActive(false);
}

/// <summary>For event hooks: flips an image between two pictures (sound on / off).</summary>
public sealed class IconSwap : Component
{
    public Image? image;
    public string first = "", second = "";
    bool _second;
    public void Swap()
    {
        _second = !_second;
        if (image != null) image.sprite = _second ? second : first;
    }
}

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
