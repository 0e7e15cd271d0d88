using Skyhop.Game;

namespace Skyhop.Desktop;

/// <summary>What drives a run of the program besides the devices: a scripted input, a trace to write, a run to replay.</summary>
sealed record Play(InputScript? Script, FrameTrace? Trace, RunFile? Replay);
