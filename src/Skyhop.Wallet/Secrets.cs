using System.Security.Cryptography;
using System.Text;

namespace Skyhop.Wallet;

/// <summary>Random secrets (codes, tokens), their stored hashes, and the proof-key check of a sign-in.</summary>
public static class Secrets
{
    /// <summary>256 random bits, URL-safe base64 without padding (43 characters).</summary>
    public static string NewSecret()
    {
        Span<byte> bytes = stackalloc byte[32];
        RandomNumberGenerator.Fill(bytes);
        return Base64Url(bytes);
    }

    /// <summary>What the database keeps of a secret: its SHA-256. The secret itself is never stored.</summary>
    public static byte[] Hash(string secret) => SHA256.HashData(Encoding.UTF8.GetBytes(secret));

    /// <summary>The S256 challenge of a verifier: URL-safe base64 of its SHA-256.</summary>
    public static string Challenge(string verifier) => Base64Url(SHA256.HashData(Encoding.ASCII.GetBytes(verifier)));

    /// <summary>A verifier is 43 to 128 characters from the unreserved set.</summary>
    public static bool IsVerifier(string? v) => v != null && v.Length is >= 43 and <= 128 && IsUnreserved(v);

    /// <summary>An S256 challenge is exactly 43 characters of URL-safe base64.</summary>
    public static bool IsChallenge(string? c)
    {
        if (c == null || c.Length != 43) return false;
        foreach (char ch in c) if (!(char.IsAsciiLetterOrDigit(ch) || ch == '-' || ch == '_')) return false;
        return true;
    }

    public static bool VerifierMatches(string verifier, string challenge) =>
        CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(Challenge(verifier)), Encoding.ASCII.GetBytes(challenge));

    static bool IsUnreserved(string s)
    {
        foreach (char ch in s) if (!(char.IsAsciiLetterOrDigit(ch) || ch is '-' or '.' or '_' or '~')) return false;
        return true;
    }

    public static string Base64Url(ReadOnlySpan<byte> bytes) =>
        Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
