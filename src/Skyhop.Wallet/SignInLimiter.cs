using System.Security.Cryptography;
using System.Text;

namespace Skyhop.Wallet;

/// <summary>
/// Counts sign-in or account-creation attempts per client address and per account name in fixed windows;
/// once either count reaches the limit, further attempts are refused until its window ends. The counts live
/// in the ledger's database, so every service on one database keeps the same ones.
/// </summary>
public sealed class SignInLimiter
{
    readonly Ledger _ledger;
    readonly string _kind;
    readonly int _limit;
    readonly long _windowMs;
    long _lastPruneMs;

    /// <param name="kind">What is counted ("sign-in", "sign-up"): each kind counts apart.</param>
    public SignInLimiter(Ledger ledger, string kind, int limit, TimeSpan window)
    {
        _ledger = ledger;
        _kind = kind;
        _limit = limit;
        _windowMs = (long)window.TotalMilliseconds;
        _lastPruneMs = ledger.NowMs();
    }

    /// <summary>True (and counted) when neither the address nor the name has used up its attempts.</summary>
    public async Task<bool> TryAcquireAsync(string address, string username, CancellationToken ct = default)
    {
        long now = _ledger.NowMs();
        long last = Interlocked.Read(ref _lastPruneMs);
        if (now - last > _windowMs && Interlocked.CompareExchange(ref _lastPruneMs, now, last) == last)
            await _ledger.WriteAsync(async w => await w.ExecuteAsync("DELETE FROM attempts WHERE window_start_ms <= @cut", ct, ("@cut", now - _windowMs)), ct);

        // Counted in one order everywhere, so two services counting the same two never wait on each other in a circle.
        var counters = new[] { Counter("address", address), Counter("name", username) };
        Array.Sort(counters, (a, b) => a.AsSpan().SequenceCompareTo(b));
        return await _ledger.WriteAsync(async w =>
        {
            foreach (var counter in counters)
            {
                var used = await w.ScalarAsync(
                    "INSERT INTO attempts(counter, window_start_ms, used) VALUES(@k, @now, 1) ON CONFLICT(counter) DO UPDATE SET " +
                    "window_start_ms = CASE WHEN attempts.window_start_ms <= @now - @window THEN @now ELSE attempts.window_start_ms END, " +
                    "used = CASE WHEN attempts.window_start_ms <= @now - @window THEN 1 ELSE attempts.used + 1 END RETURNING used", ct,
                    ("@k", counter), ("@now", now), ("@window", _windowMs));
                if (Convert.ToInt64(used) > _limit)
                {
                    w.Discard(); // a refused attempt counts for neither
                    return false;
                }
            }
            return true;
        }, ct);
    }

    /// <summary>What the database keeps of a counter: a hash, so it holds no addresses or names and no key is long.</summary>
    byte[] Counter(string what, string value) => SHA256.HashData(Encoding.UTF8.GetBytes(_kind + "\n" + what + "\n" + value));
}
