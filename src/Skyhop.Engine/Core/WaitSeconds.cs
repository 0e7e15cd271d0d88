namespace Skyhop.Engine;

/// <summary>Wait for seconds of game time (scaled; stands still at time scale 0). Instances can be cached and reused.</summary>
public sealed class WaitSeconds(float seconds) { public readonly float Seconds = seconds; }
