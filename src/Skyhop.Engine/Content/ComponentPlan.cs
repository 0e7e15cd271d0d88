namespace Skyhop.Engine.Content;

/// <summary>One component of an object's plan: its type and how each field named in content is set.</summary>
internal sealed class ComponentPlan
{
    public required Type Type;
    public required FieldPlan[] Fields;
}
