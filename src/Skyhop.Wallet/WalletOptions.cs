using Skyhop.RunVerification;

namespace Skyhop.Wallet;

/// <summary>How a wallet service runs: its database, where it listens, and the numbers of its rules.</summary>
public sealed class WalletOptions
{
    /// <summary><c>sqlite:FILE</c> or <c>postgres:CONNECTION-STRING</c>.</summary>
    public string Database { get; set; } = "sqlite:wallet.db";

    /// <summary>Addresses to listen on (<c>http://127.0.0.1:5080</c>, several separated by ';'); null listens on 127.0.0.1 on a port the system picks.</summary>
    public string? Urls { get; set; }

    /// <summary>
    /// Host names the service answers to besides 127.0.0.1, localhost, [::1] and the names in <see cref="Urls"/>:
    /// the name other computers reach it by. Requests for any other name are refused.
    /// </summary>
    public List<string> PublicNames { get; } = new();

    /// <summary>The one client the sign-in pages serve: the game.</summary>
    public string ClientId { get; set; } = DefaultClientId;
    public const string DefaultClientId = "skyhop-game";

    /// <summary>Coins a new account receives from the house.</summary>
    public long WelcomeCoins { get; set; } = 100;

    /// <summary>
    /// Game money a coin is worth, as in the game's exchange. Coins from the house are paid only for money the
    /// account's verified runs collected and its deposits bought, less what its withdrawals took.
    /// </summary>
    public int MoneyPerCoin { get; set; } = 10;

    /// <summary>Re-simulates uploaded runs; null: this wallet cannot check runs, so only deposits open its coins.</summary>
    public IRunVerifier? Verifier { get; set; }

    /// <summary>Runs re-simulated at once, each on a worker thread of its own.</summary>
    public int RunWorkers { get; set; } = Environment.ProcessorCount;

    /// <summary>Uploads taken at once, waiting or being re-simulated; one more is told to come back later (503).</summary>
    public int RunQueueLength { get; set; } = 128;

    /// <summary>How long one run may take to re-simulate; a run that takes longer is refused.</summary>
    public TimeSpan RunTimeLimit { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>Coins the house holds when a fresh database is made, spread evenly over <see cref="HouseRows"/> rows.</summary>
    public long HouseSupply { get; set; } = 1_000_000_000_000_000;

    /// <summary>The house side is split over this many rows so concurrent transfers rarely wait on the same row.</summary>
    public int HouseRows { get; set; } = 16;

    public TimeSpan TokenLifetime { get; set; } = TimeSpan.FromHours(8);
    public TimeSpan CodeLifetime { get; set; } = TimeSpan.FromSeconds(60);

    /// <summary>Sign-in attempts allowed per client address and per account name in <see cref="SignInWindow"/>.</summary>
    public int SignInAttempts { get; set; } = 10;
    /// <summary>Account-creation attempts allowed per client address and per account name in <see cref="SignInWindow"/>, counted apart from sign-ins.</summary>
    public int SignUpAttempts { get; set; } = 10;
    public TimeSpan SignInWindow { get; set; } = TimeSpan.FromMinutes(1);

    /// <summary>PBKDF2 rounds of the password hash (HMAC-SHA512).</summary>
    public int PasswordIterations { get; set; } = 100_000;

    /// <summary>The service's clock; tests move it to see codes and tokens expire.</summary>
    public TimeProvider Time { get; set; } = TimeProvider.System;

    /// <summary>Warnings and errors of the service, one line each; null writes them to the console's error stream.</summary>
    public Action<string>? Log { get; set; }

    /// <summary>Extra logging providers (tests read everything the service logs).</summary>
    public List<Microsoft.Extensions.Logging.ILoggerProvider> LoggerProviders { get; } = new();

    /// <summary>Lowest level that reaches <see cref="Log"/>.</summary>
    public Microsoft.Extensions.Logging.LogLevel LogLevel { get; set; } = Microsoft.Extensions.Logging.LogLevel.Warning;
}
