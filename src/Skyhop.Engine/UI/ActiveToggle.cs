namespace Skyhop.Engine.UI;

/// <summary>For event hooks: shows or hides another object (pause panel).</summary>
public sealed class ActiveToggle : Component
{
    public GameObject? target;
    public void Toggle() => target?.SetActive(!target.ActiveSelf);
    public void Show() => target?.SetActive(true);
    public void Hide() => target?.SetActive(false);
}
