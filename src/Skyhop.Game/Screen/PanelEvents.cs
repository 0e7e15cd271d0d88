using Skyhop.Engine;

namespace Skyhop.Game;

/// <summary>Hooks for a panel being shown and hidden, so scene data can act when a panel opens (the map shows its levels).</summary>
public sealed class PanelEvents : Component
{
    public EventHook onShown = new();
    public EventHook onHidden = new();

    protected override void OnEnable() => onShown.Invoke();

    protected override void OnDisable()
    {
        if (IsAlive) onHidden.Invoke();
    }
}
