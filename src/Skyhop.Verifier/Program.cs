namespace Skyhop.Verifier;

/// <summary>
/// The wallet service with the game's run verifier: the wallet's own options (<c>--db</c>, <c>--urls</c>,
/// <c>--public-name</c>) and <c>--content DIR</c>, the content the runs are played with (default: the one
/// beside the program). Uploaded runs are played again on the service's worker threads.
/// </summary>
public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        var content = Path.Combine(AppContext.BaseDirectory, "content");
        var rest = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--content" && i + 1 < args.Length) content = args[++i];
            else if (args[i].StartsWith("--content=", StringComparison.Ordinal)) content = args[i]["--content=".Length..];
            else rest.Add(args[i]);
        }
        if (!File.Exists(Path.Combine(content, "scenes.json")))
        {
            Console.Error.WriteLine("skyhop-verifier: no game content in '" + content + "' (--content DIR names the folder with scenes.json)");
            return 2;
        }
        using var verifier = new GameRunVerifier(content);
        return await Wallet.Program.Run(rest.ToArray(), verifier);
    }
}
