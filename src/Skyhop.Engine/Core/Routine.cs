using System.Collections;

namespace Skyhop.Engine;

/// <summary>A running resumable routine. It ends when it finishes, is stopped, or its owner ends.</summary>
public sealed class Routine
{
    internal Component? Owner;
    internal IEnumerator? Body;
    internal int Kind; // 0 frame, 1 game time, 2 real time
    internal double ResumeAt;
    internal long StartedFrame;
    public bool Running => Body != null;
}
