namespace Skyhop.Wallet;

/// <summary>Where a sign-in may send the browser back: the game's own listener, http://127.0.0.1:PORT/callback, and nothing else.</summary>
public static class LoopbackRedirect
{
    const string Prefix = "http://127.0.0.1:";
    const string CallbackPath = "/callback";

    public static bool IsAllowed(string? uri)
    {
        if (uri == null || !uri.StartsWith(Prefix, StringComparison.Ordinal) || !uri.EndsWith(CallbackPath, StringComparison.Ordinal)) return false;
        var port = uri.AsSpan(Prefix.Length, uri.Length - Prefix.Length - CallbackPath.Length);
        if (port.Length is < 1 or > 5 || port[0] == '0') return false;
        foreach (char ch in port) if (!char.IsAsciiDigit(ch)) return false;
        return int.Parse(port) <= 65535;
    }
}
