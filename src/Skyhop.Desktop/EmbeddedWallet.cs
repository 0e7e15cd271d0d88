using Skyhop.Verifier;
using Skyhop.Wallet;

namespace Skyhop.Desktop;

/// <summary>
/// The game's own wallet service, hosted in the game's process when no outside wallet is given: it starts
/// on a worker thread once the first frame is on screen and stops at exit. It checks the runs uploaded to
/// it with the game's own verifier, over the game's content.
/// </summary>
static class EmbeddedWallet
{
    /// <summary>At exit, how long the embedded wallet service may take to finish starting, then to stop (less after a stop signal).</summary>
    static readonly TimeSpan StartWait = TimeSpan.FromSeconds(10), StopWait = TimeSpan.FromSeconds(5);

    public static async Task<WalletHost> StartAfter(Task firstFrame, string dataDir, string contentDir, LogFile logFile)
    {
        await firstFrame;
        return await WalletHost.StartEmbedded(dataDir, logFile.Write, new GameRunVerifier(contentDir));
    }

    public static async Task<Uri> AddressOf(Task<WalletHost> host) => (await host).Address;

    public static void Stop(Task<WalletHost> starting, LogFile logFile)
    {
        try
        {
            if (!starting.Wait(StopSignals.Within(StartWait))) { logFile.Write("the wallet service was still starting at exit"); return; }
            if (!starting.Result.DisposeAsync().AsTask().Wait(StopSignals.Within(StopWait))) logFile.Write("the wallet service was still stopping at exit");
        }
        catch (AggregateException e) when (e.InnerException is TaskCanceledException) { } // never started
        catch (AggregateException e)
        {
            logFile.Write("the wallet service could not run: " + Program.OneLine(e.InnerException?.Message ?? e.Message));
        }
    }
}
