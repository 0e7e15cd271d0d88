namespace Skyhop.Wallet;

public enum TransferStatus { Applied, Rejected }

/// <summary>
/// The outcome of a transfer as stored: replaying the same key gives the same record. <paramref name="Allowance"/>
/// is the money the account may take out as coins after it (for a replay: now).
/// </summary>
public sealed record TransferRecord(long Id, long Amount, string Description, TransferStatus Status, long Balance, bool Replayed,
    TransferRefusal Refusal, long Allowance);

public enum TransferOutcome { Done, KeyConflict }
