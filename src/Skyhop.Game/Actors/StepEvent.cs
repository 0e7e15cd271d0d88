using Skyhop.Engine;

namespace Skyhop.Game;

/// <summary>Footsteps: the run animation calls StepEventInvoke on its step frames.</summary>
public sealed class StepEvent : Component
{
    public EventHook onStepFeel = new();

    public void StepEventInvoke() => onStepFeel.Invoke();
}
