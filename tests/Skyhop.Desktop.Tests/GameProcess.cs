using System.Diagnostics;

namespace Skyhop.Desktop.Tests;

/// <summary>Starts the built program (Skyhop.dll beside this test assembly) with the repository's content.</summary>
internal static class GameProcess
{
    public sealed record Result(int Code, string Stdout, string Stderr, string? ReportPath, string Args)
    {
        public string[] ErrorLines => Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        public string Describe() => "skyhop " + Args + " exited " + Code + "\nstderr:\n" + Stderr + "\nstdout:\n" + Tail(Stdout);
    }

    /// <summary>What a run starts: the .NET host, the program and the content it plays (null: the program takes none).</summary>
    public sealed record Build(string Dotnet, string Program, string? Content);

    /// <summary>One of the game's tools built beside this test assembly (Skyhop.Bench, Skyhop.Tools, ...).</summary>
    public static Build Tool(string name) => new("dotnet", Path.Combine(AppContext.BaseDirectory, name + ".dll"), null);

    /// <summary>The built program beside this test assembly, with the repository's content.</summary>
    public static Build Built { get; } = new("dotnet", Path.Combine(AppContext.BaseDirectory, "Skyhop.dll"), FindContent());

    public static Result Run(TempDir dir, params string[] args) => Run(dir, null, [], null, args);

    /// <summary>Runs the game in a window on the test run's virtual display; skips the test where there is none.</summary>
    public static Result Window(TempDir dir, params string[] args) => Run(dir, null, [], VirtualDisplay.Use, args);

    public static Result Run(TempDir dir, string? wrapper, string[] wrapperArgs, params string[] args) =>
        Run(dir, wrapper, wrapperArgs, null, args);

    public static Result Run(TempDir dir, string? wrapper, string[] wrapperArgs, Action<IDictionary<string, string?>>? env, params string[] args) =>
        Run(Built, dir, wrapper, wrapperArgs, env, args);

    public static Result Run(Build build, TempDir dir, string? wrapper, string[] wrapperArgs, Action<IDictionary<string, string?>>? env, params string[] args) =>
        Run(build, dir, wrapper, wrapperArgs, env, null, args);

    /// <summary>Runs the game and hands its process to <paramref name="meanwhile"/> while it runs (to send it a signal).</summary>
    public static Result RunWhile(TempDir dir, Action<IDictionary<string, string?>>? env, Action<Process> meanwhile, params string[] args) =>
        Run(Built, dir, null, [], env, meanwhile, args);

    static Result Run(Build build, TempDir dir, string? wrapper, string[] wrapperArgs, Action<IDictionary<string, string?>>? env,
        Action<Process>? meanwhile, string[] args)
    {
        var psi = new ProcessStartInfo(wrapper ?? build.Dotnet)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = dir.Path,
        };
        foreach (var a in wrapperArgs) psi.ArgumentList.Add(a);
        if (wrapper != null) psi.ArgumentList.Add(build.Dotnet);
        psi.ArgumentList.Add(build.Program);
        if (build.Content != null && !args.Contains("--content")) { psi.ArgumentList.Add("--content"); psi.ArgumentList.Add(build.Content); }
        foreach (var a in args) psi.ArgumentList.Add(a);
        env?.Invoke(psi.Environment);

        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        try { meanwhile?.Invoke(p); }
        catch { p.Kill(entireProcessTree: true); throw; }
        if (!p.WaitForExit(TimeSpan.FromMinutes(3)))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("skyhop " + string.Join(' ', args) + " did not finish");
        }
        int report = Array.IndexOf(args, "--report");
        return new Result(p.ExitCode, stdout.Result, stderr.Result, report >= 0 ? args[report + 1] : null, string.Join(' ', args));
    }

    static string FindContent()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var c = System.IO.Path.Combine(d.FullName, "content");
            if (File.Exists(System.IO.Path.Combine(c, "scenes.json"))) return c;
        }
        throw new DirectoryNotFoundException("no content folder above " + AppContext.BaseDirectory);
    }

    static string Tail(string s) => s.Length > 2000 ? s[^2000..] : s;
}
