using System.Collections.Concurrent;
using System.Reflection;

namespace Skyhop.Engine.Content;

/// <summary>
/// The delegates event-hook bindings become, and the reflection they need, looked up once per type:
/// binding thousands of pickups must not search every method of a component each time.
/// </summary>
internal static class HookDelegates
{
    static readonly ConcurrentDictionary<(Type, string, bool, Type?), MethodInfo?> Methods = new();
    static readonly ConcurrentDictionary<Type, Func<object, MethodInfo, object?, Action>> FixedMakers = new();
    static readonly ConcurrentDictionary<Type, Typed> TypedHooks = new();

    /// <summary>The public method a binding calls: taking the fixed argument, none, or the hook's own argument.</summary>
    public static MethodInfo? Method(Type targetType, string method, bool hasArg, Type? argType) =>
        Methods.GetOrAdd((targetType, method, hasArg, argType), static key =>
        {
            var (targetType, method, hasArg, argType) = key;
            var candidates = targetType.GetMethods(BindingFlags.Public | BindingFlags.Instance).Where(m => m.Name == method).ToArray();
            return candidates.FirstOrDefault(m => m.GetParameters().Length == (hasArg ? 1 : 0))
                ?? (argType != null && !hasArg ? candidates.FirstOrDefault(m => m.GetParameters().Length == 1 && m.GetParameters()[0].ParameterType.IsAssignableFrom(argType)) : null);
        });

    /// <summary>A call with an argument fixed in content, as a typed delegate: invoking it allocates nothing.</summary>
    public static Action BindFixed(object target, MethodInfo mi, Type parameterType, object? arg)
    {
        var maker = FixedMakers.GetOrAdd(parameterType, static p =>
            typeof(HookDelegates).GetMethod(nameof(Fixed), BindingFlags.NonPublic | BindingFlags.Static)!.MakeGenericMethod(p)
                .CreateDelegate<Func<object, MethodInfo, object?, Action>>());
        return maker(target, mi, arg);
    }

    static Action Fixed<T>(object target, MethodInfo mi, object? arg)
    {
        var call = (Action<T>)Delegate.CreateDelegate(typeof(Action<T>), target, mi);
        var value = (T)arg!;
        return () => call(value);
    }

    static Action<T> Ignore<T>(Action inner) => _ => inner();

    /// <summary>What binding a listener to an <c>EventHook&lt;T&gt;</c> needs, made once per argument type.</summary>
    public sealed class Typed
    {
        public required Type ActionType;
        /// <summary>Wraps a call that takes no argument as a listener of the hook's argument type.</summary>
        public required Func<Action, Delegate> Ignoring;
        public required Action<object, Delegate> AddListener;
    }

    public static Typed Of(Type hookType, Type argType) => TypedHooks.GetOrAdd(hookType, static (hookType, argType) =>
    {
        var add = hookType.GetMethod("AddListener")!;
        var ignore = typeof(HookDelegates).GetMethod(nameof(Ignore), BindingFlags.NonPublic | BindingFlags.Static)!.MakeGenericMethod(argType);
        return new Typed
        {
            ActionType = typeof(Action<>).MakeGenericType(argType),
            Ignoring = ignore.CreateDelegate<Func<Action, Delegate>>(),
            AddListener = (hook, d) => add.Invoke(hook, new object[] { d }),
        };
    }, argType);
}
