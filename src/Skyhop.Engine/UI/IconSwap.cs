namespace Skyhop.Engine.UI;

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
