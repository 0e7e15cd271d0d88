namespace Skyhop.Engine;

/// <summary>Yield <c>null</c> or <see cref="NextFrame"/> to resume on the next frame.</summary>
public sealed class WaitFrame { public static readonly WaitFrame NextFrame = new(); WaitFrame() { } }
