namespace Skyhop.Game.Services;

/// <summary>
/// The coin wallet as the game uses it. Every call returns at once; the work happens on other threads and
/// exactly one of the handlers passed runs later, on the main thread, at the start of a frame.
/// </summary>
public interface IWalletClient
{
    /// <summary>Readies the client (finds the service). The handlers only inform.</summary>
    void Initialize(Action onComplete, Action<string> onError);

    /// <summary>True while the player is signed in.</summary>
    bool IsSignedIn { get; }

    /// <summary>True from a sign-in's start until one of its handlers has run.</summary>
    bool SignInPending { get; }

    /// <summary>
    /// The sign-in page's address while the sign-in waits for the player in the browser (also when the browser
    /// could not be opened: the player can open it by hand), else null.
    /// </summary>
    string? SignInAddress { get; }

    /// <summary>While <see cref="SignInAddress"/> is set: the system could not open a browser with it.</summary>
    bool SignInBrowserFailed { get; }

    /// <summary>What went wrong with the call whose error handler is running: read it in that handler.</summary>
    WalletFailure LastFailure { get; }

    /// <summary>
    /// Checks that the service answers, then opens its sign-in page in the player's browser; completes when they
    /// come back signed in. A service that cannot be reached fails the sign-in at once, before any page opens.
    /// </summary>
    void SignIn(Action onComplete, Action<string> onError);

    /// <summary>Ends a pending sign-in: its error handler runs (cancelled) and the game stops listening for the browser.</summary>
    void CancelSignIn();

    /// <summary>Forgets the sign-in at once (and tells the service to revoke it); a pending sign-in ends with its error handler.</summary>
    void SignOut();

    void GetBalance(Action<long> onSuccess, Action<string> onError);
    void GetUserDetails(Action<WalletUser> onSuccess, Action<string> onError);

    /// <summary>
    /// The coins the wallet would still pay for the player's money (the money their verified play earned and
    /// their deposits bought, less what their withdrawals took), as its last answer told; null while signed
    /// out or before an answer told it.
    /// </summary>
    long? AllowanceCoins { get; }

    /// <summary>Transfers asked for whose handler has not run yet.</summary>
    int TransfersPending { get; }

    /// <summary>
    /// Positive coins go to the player's wallet, negative coins come out of it. <paramref name="key"/> names the
    /// transfer at the service: sent again with the same key and body, it is made once and answers as the first.
    /// </summary>
    void Transfer(long amount, string description, string key, Action onSuccess, Action<string> onError);

    /// <summary>Opens the wallet's page for buying coins in the player's browser.</summary>
    void OpenBuyPage();

    /// <summary>
    /// Sends a run file to the wallet, which plays it again and keeps it when it is what it claims;
    /// <paramref name="onDone"/> always runs, once, with what became of it.
    /// </summary>
    void UploadRun(byte[] file, Action<RunUpload> onDone);

    /// <summary>The level's best <paramref name="limit"/> verified times; signed in, the player's own place too.</summary>
    void GetBoard(int level, int limit, Action<LevelBoard> onSuccess, Action<string> onError);

    /// <summary>The file of a run the wallet keeps (<see cref="BoardLine.Run"/>), for its ghost.</summary>
    void GetRunFile(long run, Action<byte[]> onSuccess, Action<string> onError);
}
