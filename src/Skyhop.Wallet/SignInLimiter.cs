namespace Skyhop.Wallet;

/// <summary>
/// Counts sign-in and account-creation attempts per client address and per account name in fixed windows;
/// once either count reaches the limit, further attempts are refused until its window ends.
/// </summary>
public sealed class SignInLimiter
{
    readonly int _limit;
    readonly TimeSpan _window;
    readonly TimeProvider _time;
    readonly Dictionary<string, (DateTimeOffset Start, int Count)> _counts = new(StringComparer.Ordinal);
    DateTimeOffset _lastPrune;

    public SignInLimiter(int limit, TimeSpan window, TimeProvider time)
    {
        _limit = limit;
        _window = window;
        _time = time;
        _lastPrune = time.GetUtcNow();
    }

    /// <summary>True (and counted) when neither the address nor the name has used up its attempts.</summary>
    public bool TryAcquire(string address, string username)
    {
        var now = _time.GetUtcNow();
        lock (_counts)
        {
            if (now - _lastPrune > _window) Prune(now);
            string a = "a:" + address, n = "n:" + username;
            if (Used(a, now) >= _limit || Used(n, now) >= _limit) return false;
            Count(a, now);
            Count(n, now);
            return true;
        }
    }

    int Used(string key, DateTimeOffset now) =>
        _counts.TryGetValue(key, out var e) && now - e.Start < _window ? e.Count : 0;

    void Count(string key, DateTimeOffset now)
    {
        if (_counts.TryGetValue(key, out var e) && now - e.Start < _window) _counts[key] = (e.Start, e.Count + 1);
        else _counts[key] = (now, 1);
    }

    void Prune(DateTimeOffset now)
    {
        _lastPrune = now;
        List<string>? stale = null;
        foreach (var (key, e) in _counts) if (now - e.Start >= _window) (stale ??= new()).Add(key);
        if (stale != null) foreach (var key in stale) _counts.Remove(key);
    }
}
