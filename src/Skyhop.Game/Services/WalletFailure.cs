namespace Skyhop.Game.Services;

/// <summary>What went wrong with a wallet call, for the panel's one line; the error text says it for the log.</summary>
public enum WalletFailure
{
    None = 0,
    /// <summary>Nobody answered: no service, nothing listening, or no answer in time.</summary>
    Unreachable,
    /// <summary>The sign-in was cancelled: on the wallet's page, or by the game (cancel, back, a new sign-in).</summary>
    SignInCancelled,
    /// <summary>The player did not finish signing in within the sign-in's time.</summary>
    SignInTimedOut,
    /// <summary>The wallet no longer knows this sign-in (or there is none).</summary>
    SignedOut,
    /// <summary>The wallet refused the transfer: the account has fewer coins than it takes.</summary>
    TooFewCoins,
    /// <summary>
    /// The wallet refused the transfer: it pays coins only for money earned in verified play (or bought with
    /// coins), and this is more than that (see <see cref="IWalletClient.AllowanceCoins"/>).
    /// </summary>
    NotEarned,
    /// <summary>The wallet answered no for another reason; nothing was done.</summary>
    Refused,
    /// <summary>A transfer got no sure answer: it may have been made. Sending it again with its key settles it.</summary>
    Unconfirmed,
}
