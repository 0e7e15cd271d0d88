using System.Reflection;
using System.Text.Json.Nodes;

namespace Skyhop.Engine.Content;

/// <summary>One binding of an event hook: which component's method it calls, with which argument.</summary>
internal sealed class BindingPlan
{
    public required string Label;
    /// <summary>"#self" when null.</summary>
    public JsonNode? Target;
    public Type? ComponentType;
    public required string ComponentName;
    public required MethodInfo Method;
    public required ParameterInfo[] Parameters;
    /// <summary>The hook's own argument is passed on.</summary>
    public bool PassesArgument;
    /// <summary>The argument fixed in content, converted once; or, when it is a reference, its node.</summary>
    public object? FixedArgument;
    public JsonNode? ArgumentNode;
    public bool ArgumentEachCopy;
}
