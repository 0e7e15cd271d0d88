using System.Runtime.InteropServices;

namespace Skyhop.Wallet;

/// <summary>The wallet service on its own: <c>--db sqlite:FILE|postgres:CONNECTION --urls URL --public-name NAME</c>; runs until Ctrl+C or SIGTERM.</summary>
public static class Program
{
    const string Usage = "usage: Skyhop.Wallet [--db sqlite:FILE|postgres:CONNECTION] [--urls URL[;URL...]] [--public-name NAME]...";

    /// <summary>
    /// The service on its own has no run verifier: uploads are answered 503, and coins from the house are paid
    /// only for coins the account paid in. The game's verifier (<c>src/Skyhop.Verifier</c>, which knows the
    /// game) runs the service with one through <see cref="Run"/>, as the game's embedded service gets one
    /// through <see cref="WalletHost.StartEmbedded"/>.
    /// </summary>
    public static Task<int> Main(string[] args) => Run(args, null);

    /// <summary>Runs the service with <paramref name="verifier"/> checking the runs uploaded to it (null: none).</summary>
    public static async Task<int> Run(string[] args, RunVerification.IRunVerifier? verifier)
    {
        var o = new WalletOptions { Urls = "http://127.0.0.1:5080", Verifier = verifier };
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string? value = i + 1 < args.Length ? args[i + 1] : null;
            switch (a)
            {
                case "--db" when value != null: o.Database = value; i++; break;
                case "--urls" when value != null: o.Urls = value; i++; break;
                case "--public-name" when value != null:
                    if (!HostGuard.IsHostName(value)) { Console.Error.WriteLine("skyhop-wallet: '" + value + "' is not a host name (--public-name takes a name such as wallet.example, no scheme, port or path)"); return 2; }
                    o.PublicNames.Add(value);
                    i++;
                    break;
                case "-h" or "--help": Console.WriteLine(Usage); return 0;
                default:
                    Console.Error.WriteLine("skyhop-wallet: " + (a.StartsWith('-') && value == null ? "option '" + a + "' needs a value" : "unknown argument '" + a + "'") + " (" + Usage + ")");
                    return 2;
            }
        }
        try { Ledger.ParseDatabase(o.Database); }
        catch (ArgumentException e) { Console.Error.WriteLine("skyhop-wallet: " + e.Message + " (" + Usage + ")"); return 2; }
        o.LogLevel = Microsoft.Extensions.Logging.LogLevel.Warning;

        WalletHost host;
        try { host = await WalletHost.StartAsync(o); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Console.Error.WriteLine("skyhop-wallet: cannot start: " + e.GetType().Name + ": " + e.Message.ReplaceLineEndings(" "));
            return 1;
        }
        var stop = new TaskCompletionSource();
        Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop.TrySetResult(); };
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, ctx => { ctx.Cancel = true; stop.TrySetResult(); });
        Console.WriteLine("skyhop-wallet: " + host.Ledger.Kind + " ledger" + (o.Verifier == null ? ", no run verifier (uploads are refused)" : "") + ", listening on " + string.Join(", ", host.Addresses));
        await stop.Task;
        await host.DisposeAsync();
        return 0;
    }
}
