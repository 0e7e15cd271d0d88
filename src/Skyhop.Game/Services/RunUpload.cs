namespace Skyhop.Game.Services;

/// <summary>The wallet's answer to a run file sent to it.</summary>
/// <param name="Message">Why, when it was not verified (the wallet's words, or what went wrong on the way).</param>
/// <param name="Rank">Verified: the account's place on the level's board; null before its first win there.</param>
/// <param name="Repeated">Verified: the wallet had this run already.</param>
public sealed record RunUpload(RunUploadResult Result, string Message = "", int? Rank = null, bool Repeated = false);
