namespace Skyhop.Engine.Content;

/// <summary>A size, radius or time that content sets: a number of it below 0 (or a vector with one) is a content error.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class NotNegativeAttribute : Attribute;
