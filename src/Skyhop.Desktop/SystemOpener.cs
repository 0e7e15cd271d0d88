using System.Diagnostics;

namespace Skyhop.Desktop;

/// <summary>
/// Opens a web address in the user's browser through the system's own opener: xdg-open on Linux,
/// open on macOS, the shell's default handler on Windows. The address goes to the opener as one
/// argument, never through a shell command line, and only http and https addresses are accepted.
/// </summary>
public static class SystemOpener
{
    internal enum Platform { Linux, MacOS, Windows, Other }

    public static bool TryOpen(string url, out string message) =>
        TryOpen(url, out message, CurrentPlatform(), Environment.GetEnvironmentVariable("PATH"), Start);

    /// <summary>The testable core: the platform, the PATH to search and how to start the process are given.</summary>
    internal static bool TryOpen(string url, out string message, Platform platform, string? pathVariable,
        Func<ProcessStartInfo, bool> start)
    {
        if (!TryNormalise(url, out var address))
        {
            message = "not opening '" + Printable(url) + "': only http and https addresses are opened";
            return false;
        }

        ProcessStartInfo psi;
        string opener;
        switch (platform)
        {
            case Platform.Windows:
                opener = "the default browser";
                psi = new ProcessStartInfo(address) { UseShellExecute = true };
                break;
            case Platform.Linux:
            case Platform.MacOS:
                opener = platform == Platform.Linux ? "xdg-open" : "open";
                var exe = FindOnPath(opener, pathVariable);
                if (exe == null)
                {
                    message = "cannot open " + address + ": " + opener + " was not found on PATH";
                    return false;
                }
                psi = new ProcessStartInfo(exe) { UseShellExecute = false };
                psi.ArgumentList.Add(address);
                break;
            default:
                message = "cannot open " + address + ": no known way to open web addresses on this system";
                return false;
        }

        try
        {
            if (!start(psi))
            {
                message = "cannot open " + address + ": " + opener + " did not start";
                return false;
            }
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            message = "cannot open " + address + " with " + opener + ": " + e.Message;
            return false;
        }

        message = "opened " + address + " with " + opener;
        return true;
    }

    /// <summary>An absolute http(s) address with a host, in its escaped form (no spaces or control characters).</summary>
    internal static bool TryNormalise(string? url, out string address)
    {
        address = "";
        if (string.IsNullOrWhiteSpace(url)) return false;
        if (!Uri.TryCreate(url.Trim(), UriKind.Absolute, out var uri)) return false;
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) return false;
        if (string.IsNullOrEmpty(uri.Host)) return false;
        address = uri.AbsoluteUri;
        return true;
    }

    /// <summary>The full path of an executable file called <paramref name="name"/> in a PATH folder, or null.</summary>
    internal static string? FindOnPath(string name, string? pathVariable)
    {
        if (string.IsNullOrEmpty(pathVariable)) return null;
        foreach (var dir in pathVariable.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            if (!Path.IsPathFullyQualified(dir)) continue; // a relative PATH entry would depend on the working folder
            var candidate = Path.Combine(dir, name);
            if (!File.Exists(candidate)) continue;
            if (OperatingSystem.IsWindows()) return candidate;
            const UnixFileMode anyExecute = UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute;
            if ((File.GetUnixFileMode(candidate) & anyExecute) != 0) return candidate;
        }
        return null;
    }

    static bool Start(ProcessStartInfo psi)
    {
        // The runtime reaps the child; the game does not wait for the browser.
        using var p = Process.Start(psi);
        return p != null || psi.UseShellExecute;
    }

    static Platform CurrentPlatform() =>
        OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD() ? Platform.Linux
        : OperatingSystem.IsMacOS() ? Platform.MacOS
        : OperatingSystem.IsWindows() ? Platform.Windows
        : Platform.Other;

    static string Printable(string? s)
    {
        if (s == null) return "";
        var chars = s.Length > 80 ? s[..80].ToCharArray() : s.ToCharArray();
        for (int i = 0; i < chars.Length; i++) if (char.IsControl(chars[i])) chars[i] = ' ';
        return new string(chars) + (s.Length > 80 ? "..." : "");
    }
}
