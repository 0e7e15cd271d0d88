using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace Skyhop.Bench;

/// <summary>Runs the game's build (or a published game) and the bare window as programs and reads their reports.</summary>
internal static class Processes
{
    /// <summary>The game's build, copied beside the benchmark.</summary>
    public static readonly string GameDll = Path.Combine(AppContext.BaseDirectory, "Skyhop.dll");
    static readonly string BenchDll = Path.Combine(AppContext.BaseDirectory, "Skyhop.Bench.dll");

    public sealed record Run(JsonElement Report, double StartupMs);

    /// <summary>The game with <paramref name="args"/>; <paramref name="published"/> names a published program to run instead of the build.</summary>
    public static Run Game(string? published, string dataDir, params string[] args) => Game(published, null, dataDir, args);

    /// <summary>The same with runtime settings in <paramref name="env"/> (such as DOTNET_TieredPGO=0).</summary>
    public static Run Game(string? published, IReadOnlyDictionary<string, string>? env, string dataDir, params string[] args)
    {
        var psi = published != null ? new ProcessStartInfo(published) : new ProcessStartInfo("dotnet") { ArgumentList = { GameDll } };
        if (env != null) foreach (var (k, v) in env) psi.Environment[k] = v;
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.ArgumentList.Add("--data-dir");
        psi.ArgumentList.Add(dataDir);
        return Start(psi);
    }

    /// <summary>The bare Raylib-cs loop in a process of its own.</summary>
    public static Run Bare(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { ArgumentList = { BenchDll, BareWindow.Command } };
        foreach (var a in args) psi.ArgumentList.Add(a);
        return Start(psi);
    }

    static Run Start(ProcessStartInfo psi)
    {
        var report = Path.Combine(Path.GetTempPath(), "skyhop-bench-" + Environment.ProcessId + "-" + Guid.NewGuid().ToString("N") + ".json");
        psi.ArgumentList.Add("--report");
        psi.ArgumentList.Add(report);
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;
        psi.UseShellExecute = false;
        // From the moment the process is asked for: the runtime's own start counts.
        var asked = DateTime.UtcNow;
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromMinutes(5)))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException(psi.FileName + " " + string.Join(' ', psi.ArgumentList) + " did not finish");
        }
        if (p.ExitCode != 0 || !File.Exists(report))
            throw new InvalidOperationException(psi.FileName + " " + string.Join(' ', psi.ArgumentList) + " exited " + p.ExitCode + ": " + stderr.Result.Trim());
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        File.Delete(report);
        var root = doc.RootElement.Clone();
        var extra = root.TryGetProperty("extra", out var e) ? e : root;
        var first = extra.TryGetProperty("firstFrameUtc", out var ff) ? DateTime.Parse(ff.GetString()!, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind) : asked;
        return new Run(root, (first - asked).TotalMilliseconds);
    }

    /// <summary>A number from the report's top level or its extras (which hold text).</summary>
    public static double Number(this Run run, string name)
    {
        if (run.Report.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number) return v.GetDouble();
        if (run.Report.TryGetProperty("extra", out var extra) && extra.TryGetProperty(name, out var x))
            return x.ValueKind == JsonValueKind.Number ? x.GetDouble() : double.Parse(x.GetString()!, CultureInfo.InvariantCulture);
        return double.NaN;
    }
}
