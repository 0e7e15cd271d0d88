namespace Skyhop.Engine;

/// <summary>Wait for seconds of real time, unaffected by the time scale.</summary>
public sealed class WaitRealSeconds(float seconds) { public readonly float Seconds = seconds; }
