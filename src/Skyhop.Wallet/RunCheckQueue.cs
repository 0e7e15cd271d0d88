using System.Collections.Concurrent;
using Skyhop.RunVerification;

namespace Skyhop.Wallet;

/// <summary>
/// Uploaded runs waiting to be re-simulated, and the worker threads that do it, each run within the time
/// limit. The queue is bounded by reservations: an upload takes a place before its body is read, so a full
/// queue turns it away at once and the runs held in memory never pass the queue's length.
/// </summary>
sealed class RunCheckQueue : IDisposable
{
    /// <summary>Bounds of what a verifier may answer (anything else is its fault): a run of at most 115 days.</summary>
    const double MaxGameSeconds = 1e7;
    const int MinFingerprintBytes = 16, MaxFingerprintBytes = 64;

    readonly IRunVerifier _verifier;
    readonly TimeSpan _limit;
    readonly SemaphoreSlim _places;
    readonly BlockingCollection<Job> _jobs = new();
    readonly CancellationTokenSource _stopping = new();
    readonly Thread[] _workers;

    sealed record Job(byte[] File, CancellationToken Aborted, TaskCompletionSource<RunCheck> Done);

    public RunCheckQueue(IRunVerifier verifier, int workers, int length, TimeSpan limit)
    {
        if (workers < 1 || length < workers) throw new ArgumentException("runs need at least one worker and a queue at least as long as the workers are many");
        _verifier = verifier;
        _limit = limit;
        _places = new SemaphoreSlim(length, length);
        _workers = new Thread[workers];
        for (int i = 0; i < workers; i++)
        {
            _workers[i] = new Thread(Work) { IsBackground = true, Name = "run check " + (i + 1) };
            _workers[i].Start();
        }
    }

    /// <summary>Takes a place in the queue, or false when it is full.</summary>
    public bool TryReserve() => _places.Wait(0);

    /// <summary>Gives back a place taken for an upload that is not checked after all.</summary>
    public void Unreserve() => _places.Release();

    /// <summary>Checks a run in a place reserved for it; the place is free again when the answer is there.</summary>
    public Task<RunCheck> CheckAsync(byte[] file, CancellationToken aborted)
    {
        var job = new Job(file, aborted, new TaskCompletionSource<RunCheck>(TaskCreationOptions.RunContinuationsAsynchronously));
        try { _jobs.Add(job); }
        catch (InvalidOperationException) // the service is stopping
        {
            _places.Release();
            throw new OperationCanceledException("the service is stopping");
        }
        return job.Done.Task;
    }

    void Work()
    {
        foreach (var job in _jobs.GetConsumingEnumerable())
        {
            try { job.Done.TrySetResult(Check(job)); }
            catch (OperationCanceledException) { job.Done.TrySetCanceled(); }
            finally { _places.Release(); }
        }
    }

    RunCheck Check(Job job)
    {
        job.Aborted.ThrowIfCancellationRequested(); // the uploader is gone: nobody waits for this answer
        using var time = new CancellationTokenSource(_limit);
        using var cancel = CancellationTokenSource.CreateLinkedTokenSource(time.Token, job.Aborted, _stopping.Token);
        RunVerdict verdict;
        try { verdict = _verifier.Verify(job.File, cancel.Token); }
        catch (OperationCanceledException) when (time.IsCancellationRequested && !job.Aborted.IsCancellationRequested && !_stopping.IsCancellationRequested)
        {
            return RunCheck.TooSlow;
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            return RunCheck.Failed(e.GetType().Name + ": " + e.Message);
        }
        if (verdict == null) return RunCheck.Failed("the verifier gave no verdict");
        if (verdict.Run is { } run && Problem(run) is string problem) return RunCheck.Failed("the verifier answered " + problem);
        return new RunCheck(verdict, false, null);
    }

    static string? Problem(VerifiedRun run) =>
        run.Level < 1 ? "level " + run.Level
        : !double.IsFinite(run.GameSeconds) || run.GameSeconds < 0 || run.GameSeconds > MaxGameSeconds ? "a game time of " + run.GameSeconds + " s"
        : run.Money < 0 ? "money " + run.Money
        : run.Fingerprint is not { Length: >= MinFingerprintBytes and <= MaxFingerprintBytes } ? "a fingerprint of " + (run.Fingerprint?.Length ?? 0) + " bytes"
        : run.BuildHash == null || run.ContentHash == null ? "no build or content hash"
        : null;

    public void Dispose()
    {
        _jobs.CompleteAdding();
        _stopping.Cancel();
        foreach (var t in _workers) t.Join();
        _stopping.Dispose();
        _jobs.Dispose();
    }
}
