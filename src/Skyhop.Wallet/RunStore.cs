using System.Data.Common;
using Skyhop.RunVerification;

namespace Skyhop.Wallet;

/// <summary>
/// Verified runs and the leaderboards made of them, in the ledger's database. A run counts once, by its
/// fingerprint, for the account that uploaded it first: its money widens that account's allowance, and a won
/// run that began at its level's start and beats the account's best time of the level takes the best time's
/// place on the level's board. A run that began elsewhere (at a checkpoint, with time already played) timed
/// only part of the level: its money is still what its pickups were worth, but it stands on no board.
/// </summary>
public sealed class RunStore
{
    readonly Ledger _ledger;

    internal RunStore(Ledger ledger) => _ledger = ledger;

    /// <summary>Ranks on a board: 1 and one more for every account whose best time is shorter (equal times share a rank).</summary>
    const string PlaceSql =
        "SELECT b.time_us, b.run_id, (SELECT COUNT(*) FROM best_times o WHERE o.level = b.level AND o.time_us < b.time_us) + 1 " +
        "FROM best_times b WHERE b.level = @l AND b.account_id = @a";

    /// <summary>Stores a run its verifier passed, in one transaction with the allowance it adds and the best time it may set.</summary>
    public Task<(RunOutcome Outcome, RunRecord? Record)> RecordAsync(long accountId, VerifiedRun run, byte[] file, CancellationToken ct = default)
    {
        long timeUs = (long)Math.Round(run.GameSeconds * 1e6);
        return _ledger.WriteAsync<(RunOutcome, RunRecord?)>(async w =>
        {
            var claimed = await w.ScalarAsync(
                "INSERT INTO runs(account_id, fingerprint, level, time_us, money, won, build_hash, content_hash, created_ms, from_start, file) " +
                "VALUES(@a, @f, @l, @t, @m, @won, @b, @c, @now, @start, @file) ON CONFLICT(fingerprint) DO NOTHING RETURNING id", ct,
                ("@a", accountId), ("@f", run.Fingerprint), ("@l", run.Level), ("@t", timeUs), ("@m", run.Money), ("@won", run.Won ? 1 : 0),
                ("@b", run.BuildHash), ("@c", run.ContentHash), ("@now", _ledger.NowMs()), ("@start", run.FromLevelStart ? 1 : 0), ("@file", file));
            if (claimed == null) return await StoredAsync(w, accountId, run.Fingerprint, ct);
            long id = Convert.ToInt64(claimed);

            // Saturates instead of overflowing: nobody plays 2^63 money.
            var allowance = await w.ScalarAsync(
                "UPDATE accounts SET allowance = CASE WHEN allowance > @max - @m THEN @max ELSE allowance + @m END " +
                "WHERE id = @a AND kind = 'player' RETURNING allowance", ct,
                ("@max", long.MaxValue), ("@m", run.Money), ("@a", accountId))
                ?? throw new InvalidOperationException("account " + accountId + " is not a player");
            if (run.Won && run.FromLevelStart)
                await w.ExecuteAsync(
                    "INSERT INTO best_times(level, account_id, run_id, time_us) VALUES(@l, @a, @r, @t) " +
                    "ON CONFLICT(level, account_id) DO UPDATE SET run_id = excluded.run_id, time_us = excluded.time_us " +
                    "WHERE excluded.time_us < best_times.time_us", ct,
                    ("@l", run.Level), ("@a", accountId), ("@r", id), ("@t", timeUs));
            var place = await PlaceAsync(w.Command(PlaceSql), run.Level, accountId, ct);
            return (RunOutcome.Stored, new RunRecord(id, run.Level, timeUs, run.Money, run.Won, run.FromLevelStart, place?.Rank, Convert.ToInt64(allowance)));
        }, ct);
    }

    /// <summary>The run already stored under a fingerprint: the same account's again, or another account's.</summary>
    async Task<(RunOutcome, RunRecord?)> StoredAsync(WriteScope w, long accountId, byte[] fingerprint, CancellationToken ct)
    {
        long owner, id, timeUs, money;
        int level;
        bool won, fromStart;
        await using (var cmd = w.Command("SELECT id, account_id, level, time_us, money, won, from_start FROM runs WHERE fingerprint = @f", ("@f", fingerprint)))
        {
            await using var r = await cmd.ExecuteReaderAsync(ct);
            if (!await r.ReadAsync(ct)) throw new InvalidOperationException("a claimed run fingerprint has no run");
            (id, owner, level, timeUs, money) = (r.GetInt64(0), r.GetInt64(1), Convert.ToInt32(r.GetValue(2)), r.GetInt64(3), r.GetInt64(4));
            (won, fromStart) = (Convert.ToInt64(r.GetValue(5)) != 0, Convert.ToInt64(r.GetValue(6)) != 0);
        }
        if (owner != accountId) return (RunOutcome.OtherAccount, null);
        long allowance = Convert.ToInt64(await w.ScalarAsync("SELECT allowance FROM accounts WHERE id = @a", ct, ("@a", accountId)));
        var place = await PlaceAsync(w.Command(PlaceSql), level, accountId, ct);
        return (RunOutcome.Repeated, new RunRecord(id, level, timeUs, money, won, fromStart, place?.Rank, allowance));
    }

    static async Task<BoardPlace?> PlaceAsync(DbCommand cmd, int level, long accountId, CancellationToken ct)
    {
        await using (cmd)
        {
            WriteScope.Bind(cmd, [("@l", level), ("@a", accountId)]);
            await using var r = await cmd.ExecuteReaderAsync(ct);
            if (!await r.ReadAsync(ct)) return null;
            return new BoardPlace(Convert.ToInt32(r.GetValue(2)), r.GetInt64(0), r.GetInt64(1));
        }
    }

    /// <summary>The account's place on the level's board, or null when it has won no verified run of the level.</summary>
    public async Task<BoardPlace?> PlaceAsync(int level, long accountId, CancellationToken ct = default)
    {
        await using var c = await _ledger.ReadConnectionAsync(ct);
        return await PlaceAsync(Ledger.ReadCommand(c, PlaceSql), level, accountId, ct);
    }

    /// <summary>The level's best times, one for each account, shortest first (of equal times the one set first).</summary>
    public async Task<IReadOnlyList<BoardEntry>> BoardAsync(int level, int limit, CancellationToken ct = default)
    {
        await using var c = await _ledger.ReadConnectionAsync(ct);
        await using var cmd = Ledger.ReadCommand(c,
            "SELECT (SELECT COUNT(*) FROM best_times o WHERE o.level = b.level AND o.time_us < b.time_us) + 1, a.display_name, b.time_us, b.run_id " +
            "FROM best_times b JOIN accounts a ON a.id = b.account_id WHERE b.level = @l ORDER BY b.time_us, b.run_id LIMIT @n",
            ("@l", level), ("@n", limit));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        var entries = new List<BoardEntry>();
        while (await r.ReadAsync(ct))
            entries.Add(new BoardEntry(Convert.ToInt32(r.GetValue(0)), r.GetString(1), r.GetInt64(2), r.GetInt64(3)));
        return entries;
    }

    /// <summary>A stored run's file as it was uploaded, or null when there is no such run.</summary>
    public async Task<byte[]?> FileAsync(long runId, CancellationToken ct = default)
    {
        await using var c = await _ledger.ReadConnectionAsync(ct);
        await using var cmd = Ledger.ReadCommand(c, "SELECT file FROM runs WHERE id = @id", ("@id", runId));
        return await cmd.ExecuteScalarAsync(ct) as byte[];
    }

    /// <summary>How many runs are stored, and the money they hold (for tests and the benchmark).</summary>
    public async Task<(long Runs, long Money)> TotalsAsync(CancellationToken ct = default)
    {
        await using var c = await _ledger.ReadConnectionAsync(ct);
        await using var cmd = Ledger.ReadCommand(c, "SELECT COUNT(*), COALESCE(SUM(money), 0) FROM runs");
        await using var r = await cmd.ExecuteReaderAsync(ct);
        await r.ReadAsync(ct);
        return (Convert.ToInt64(r.GetValue(0)), Convert.ToInt64(r.GetValue(1)));
    }
}
