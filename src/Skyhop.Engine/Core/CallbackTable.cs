/*
 * Reflects over a component class to find which callbacks it overrides and returns them as flags,
 * which Component.Prepare stores; the answer is cached by type under a lock, so later components
 * of that class skip the reflection.
 */
using System.Reflection;

namespace Skyhop.Engine;

/// <summary>Which callbacks each component class overrides, found once per class.</summary>
internal static class CallbackTable
{
    static readonly Dictionary<Type, Callbacks> Cache = new();

    public static Callbacks Of(Type t)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue(t, out var cb)) return cb;
            cb = Callbacks.None;
            if (Overrides(t, nameof(Component.Update))) cb |= Callbacks.Update;
            if (Overrides(t, nameof(Component.FixedUpdate))) cb |= Callbacks.FixedUpdate;
            if (Overrides(t, nameof(Component.LateUpdate))) cb |= Callbacks.LateUpdate;
            if (Overrides(t, nameof(Component.Start))) cb |= Callbacks.Start;
            // Either trigger method alone sets the shared flag.
            if (Overrides(t, nameof(Component.OnTriggerEnter)) || Overrides(t, nameof(Component.OnTriggerExit))) cb |= Callbacks.Trigger;
            if (Overrides(t, nameof(Component.OnCollisionEnter))) cb |= Callbacks.Collision;
            Cache[t] = cb;
            return cb;
        }
    }

    static bool Overrides(Type t, string name)
    {
        var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);
        // An override inherited from a class between t and Component counts too, since its
        // DeclaringType is that class.
        return m != null && m.DeclaringType != typeof(Component);
    }
}
