using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Skyhop.Desktop.Tests;

/// <summary>
/// The game played by an ordinary user, so that a folder the player may not write or a save it may not read
/// really refuses it. Tests often run as root, whom permission bits do not stop: then the game runs as
/// "nobody" (through setpriv). That user may not enter a checkout that only its owner may enter, so what the
/// run needs (the built program, the .NET runtime where it lies out of that user's reach, the content and
/// the input script) is copied to a folder of its own that everyone may read, with a home folder for that
/// user; the folder is removed on dispose. Run as anyone else, the game simply runs as that user.
/// </summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
internal sealed partial class OrdinaryUser : IDisposable
{
    const string Nobody = "65534";
    static readonly string[] SwitchToNobody = ["--reuid=" + Nobody, "--regid=" + Nobody, "--clear-groups"];

    [LibraryImport("libc")] private static partial uint geteuid();

    readonly string? _setpriv;
    readonly string? _folder;
    readonly string? _home;
    readonly GameProcess.Build _build;

    OrdinaryUser(string? setpriv, string? folder, string? home, GameProcess.Build build)
    {
        _setpriv = setpriv;
        _folder = folder;
        _home = home;
        _build = build;
    }

    /// <summary>The user and what it needs to play; skips the test where no ordinary user can be had.</summary>
    public static OrdinaryUser Arrange()
    {
        if (geteuid() != 0) return new OrdinaryUser(null, null, null, GameProcess.Built);

        var setpriv = SystemOpener.FindOnPath("setpriv", Environment.GetEnvironmentVariable("PATH"));
        Needs.Machine(setpriv != null, "running as root, and setpriv (util-linux), which gives the game an ordinary user, is not installed");
        var refusal = Refusal(setpriv, [.. SwitchToNobody, "true"]);
        Needs.Machine(refusal == null, "running as root, and no ordinary user can be had here: setpriv says " + refusal);
        var temp = Path.GetTempPath();
        Needs.Machine(OthersMayEnter(temp), "the temporary folder '" + temp + "' is closed to other users");

        var folder = Directory.CreateTempSubdirectory("skyhop-ordinary-").FullName;
        try
        {
            var built = GameProcess.Built;
            var program = CopyProgram(Path.GetDirectoryName(built.Program)!, Path.Combine(folder, "game"));
            var content = Path.Combine(folder, "content");
            CopyTree(built.Content!, content);
            var dotnet = ReachableDotnet(folder);
            var home = Directory.CreateDirectory(Path.Combine(folder, "home")).FullName;
            OpenToAll(folder);
            File.SetUnixFileMode(home, Open | UnixFileMode.GroupWrite | UnixFileMode.OtherWrite);
            return new OrdinaryUser(setpriv, folder, home, new GameProcess.Build(dotnet, program, content));
        }
        catch
        {
            Directory.Delete(folder, recursive: true);
            throw;
        }
    }

    /// <summary>A copy of <paramref name="file"/> the user may read (the file itself where no copy is needed).</summary>
    public string Readable(string file)
    {
        if (_folder == null) return file;
        var copy = Path.Combine(_folder, Path.GetFileName(file));
        File.Copy(file, copy, overwrite: true);
        OpenToAll(copy);
        return copy;
    }

    /// <summary>Runs the game as the user, in <paramref name="dir"/>.</summary>
    public GameProcess.Result Run(TempDir dir, params string[] args) =>
        GameProcess.Run(_build, dir, _setpriv, _setpriv == null ? [] : SwitchToNobody, env =>
        {
            if (_home == null) return;
            env["HOME"] = _home;
            env["DOTNET_CLI_HOME"] = _home;
        }, args);

    public void Dispose()
    {
        if (_folder != null) Directory.Delete(_folder, recursive: true);
    }

    const UnixFileMode Open = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute
        | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute;

    /// <summary>True when every folder from the root down to <paramref name="path"/> lets other users in.</summary>
    static bool OthersMayEnter(string path)
    {
        for (var d = new DirectoryInfo(Path.GetFullPath(path)); d != null; d = d.Parent)
        {
            var real = d.ResolveLinkTarget(returnFinalTarget: true)?.FullName ?? d.FullName;
            if ((File.GetUnixFileMode(real) & UnixFileMode.OtherExecute) == 0) return false;
        }
        return true;
    }

    /// <summary>The built program's files, with the native libraries of this machine's kind only.</summary>
    static string CopyProgram(string from, string to)
    {
        CopyFiles(from, to);
        var natives = Path.Combine(from, "runtimes", RuntimeInformation.RuntimeIdentifier);
        if (Directory.Exists(natives)) CopyTree(natives, Path.Combine(to, "runtimes", RuntimeInformation.RuntimeIdentifier));
        else if (Directory.Exists(Path.Combine(from, "runtimes"))) CopyTree(Path.Combine(from, "runtimes"), Path.Combine(to, "runtimes"));
        return Path.Combine(to, Path.GetFileName(GameProcess.Built.Program));
    }

    /// <summary>
    /// The .NET host the user can start: the installed one where others may enter its folder, otherwise a copy
    /// of the host, its resolver and the newest version of each shared framework into <paramref name="folder"/>.
    /// </summary>
    static string ReachableDotnet(string folder)
    {
        var muxer = Muxer();
        var root = Path.GetDirectoryName(muxer)!;
        if (OthersMayEnter(root)) return muxer;
        var copy = Path.Combine(folder, "dotnet");
        Directory.CreateDirectory(copy);
        File.Copy(muxer, Path.Combine(copy, Path.GetFileName(muxer)));
        foreach (var part in new[] { Path.Combine("host", "fxr"), Path.Combine("shared", "Microsoft.NETCore.App"), Path.Combine("shared", "Microsoft.AspNetCore.App") })
        {
            var versions = Path.Combine(root, part);
            if (!Directory.Exists(versions)) continue;
            var newest = Directory.GetDirectories(versions).MaxBy(d => Version.TryParse(Path.GetFileName(d).Split('-')[0], out var v) ? v : new Version());
            if (newest != null) CopyTree(newest, Path.Combine(copy, part, Path.GetFileName(newest)));
        }
        return Path.Combine(copy, Path.GetFileName(muxer));
    }

    /// <summary>The real file of the dotnet host that runs these tests.</summary>
    static string Muxer()
    {
        var path = Environment.ProcessPath is { } p && Path.GetFileNameWithoutExtension(p) == "dotnet"
            ? p
            : SystemOpener.FindOnPath("dotnet", Environment.GetEnvironmentVariable("PATH")) ?? throw new FileNotFoundException("no dotnet on PATH");
        return new FileInfo(path).ResolveLinkTarget(returnFinalTarget: true)?.FullName ?? Path.GetFullPath(path);
    }

    static void CopyTree(string from, string to)
    {
        CopyFiles(from, to);
        foreach (var d in Directory.GetDirectories(from)) CopyTree(d, Path.Combine(to, Path.GetFileName(d)));
    }

    static void CopyFiles(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
    }

    /// <summary>Makes every folder and file under <paramref name="path"/> readable by everyone, whatever the umask made them.</summary>
    static void OpenToAll(string path)
    {
        if (Directory.Exists(path))
        {
            File.SetUnixFileMode(path, File.GetUnixFileMode(path) | Open);
            foreach (var entry in Directory.GetFileSystemEntries(path)) OpenToAll(entry);
            return;
        }
        var mode = File.GetUnixFileMode(path) | UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherRead;
        if ((mode & UnixFileMode.UserExecute) != 0) mode |= UnixFileMode.GroupExecute | UnixFileMode.OtherExecute;
        File.SetUnixFileMode(path, mode);
    }

    /// <summary>Null when the command ran and succeeded; otherwise what it said.</summary>
    static string? Refusal(string exe, string[] args)
    {
        var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return p.ExitCode == 0 ? null : err.Result.Trim() + " (exit " + p.ExitCode + ")";
    }
}
