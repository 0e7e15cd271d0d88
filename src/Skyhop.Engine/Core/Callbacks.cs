namespace Skyhop.Engine;

/// <summary>The callbacks a component class has its own version of: only those are called.</summary>
[Flags]
internal enum Callbacks
{
    None = 0,
    Update = 1, FixedUpdate = 2, LateUpdate = 4, Start = 8,
    Trigger = 16, Collision = 32,
}
