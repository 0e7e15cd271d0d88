namespace Skyhop.Engine.Content;

/// <summary>A field naming a sprite ("sheet/sprite"; empty names none): a sprite the art does not have is a content error.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class SpriteNameAttribute : Attribute;
