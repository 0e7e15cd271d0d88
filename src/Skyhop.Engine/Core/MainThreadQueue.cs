using System.Collections.Concurrent;

namespace Skyhop.Engine;

/// <summary>
/// Work handed to the main thread from other threads (answers of outside services). Any thread may post;
/// the engine runs what was posted at the start of the next frame, in posting order, each item once.
/// </summary>
public sealed class MainThreadQueue
{
    readonly ConcurrentQueue<Action> _work = new();

    public void Post(Action work) => _work.Enqueue(work);

    public int Pending => _work.Count;

    /// <summary>Runs what was posted before the call; work posted meanwhile waits for the next frame.</summary>
    internal void Drain(GameLog log, bool catchErrors)
    {
        for (int n = _work.Count; n > 0 && _work.TryDequeue(out var work); n--)
        {
            if (!catchErrors) { work(); continue; }
            try { work(); }
            catch (Exception e) { log.Write("main-thread work failed: " + e.GetType().Name + ": " + e.Message); }
        }
    }
}
