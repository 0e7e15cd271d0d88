namespace Skyhop.Wallet;

public enum TransferStatus { Applied, Rejected }

/// <summary>The outcome of a transfer as stored: replaying the same key gives the same record.</summary>
public sealed record TransferRecord(long Id, long Amount, string Description, TransferStatus Status, long Balance, bool Replayed);

public enum TransferOutcome { Done, KeyConflict }
