using System.Text.Json;

namespace Skyhop.Wallet;

/// <summary>
/// The body of a transfer: <c>{"amount": COINS, "description": TEXT}</c>, read strictly. The amount is a whole
/// number that fits in 64 bits (positive pays the player, negative charges them); the description is optional
/// text; anything else is refused with a message that says what is wrong.
/// </summary>
public readonly record struct TransferRequest(long Amount, string Description)
{
    public const int MaxBodyBytes = 4096;
    public const int MaxDescriptionLength = 200;
    public const int MaxKeyLength = 200;

    public static bool TryParse(ReadOnlySpan<byte> body, out TransferRequest request, out string error)
    {
        request = default;
        long? amount = null;
        string? description = null;
        try
        {
            var reader = new Utf8JsonReader(body, new JsonReaderOptions { MaxDepth = 4 });
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) { error = "the body must be a JSON object"; return false; }
            while (true)
            {
                if (!reader.Read()) { error = "the body ends inside the object"; return false; }
                if (reader.TokenType == JsonTokenType.EndObject) break;
                string name = reader.GetString()!;
                if (!reader.Read()) { error = "the body ends inside the object"; return false; }
                switch (name)
                {
                    case "amount":
                        if (amount != null) { error = "'amount' is given twice"; return false; }
                        if (reader.TokenType != JsonTokenType.Number) { error = "'amount' must be a number"; return false; }
                        if (!reader.TryGetInt64(out long a) || a == long.MinValue)
                        {
                            error = "'amount' must be a whole number of coins between -" + long.MaxValue + " and " + long.MaxValue;
                            return false;
                        }
                        if (a == 0) { error = "'amount' is 0: a transfer moves at least one coin"; return false; }
                        amount = a;
                        break;
                    case "description":
                        if (description != null) { error = "'description' is given twice"; return false; }
                        if (reader.TokenType != JsonTokenType.String) { error = "'description' must be text"; return false; }
                        description = reader.GetString()!;
                        if (description.Length > MaxDescriptionLength) { error = "'description' is longer than " + MaxDescriptionLength + " characters"; return false; }
                        if (description.Contains('\0')) { error = "'description' holds a NUL character"; return false; }
                        break;
                    default:
                        error = "unknown field '" + Printable(name) + "'";
                        return false;
                }
            }
            if (reader.Read()) { error = "there is more after the JSON object"; return false; }
        }
        catch (JsonException e)
        {
            error = "the body is not valid JSON: " + e.Message;
            return false;
        }
        catch (InvalidOperationException) // what the reader raises for text it cannot turn into a string
        {
            error = "the body holds text that is not valid Unicode (bytes that are not UTF-8, or half of a surrogate pair)";
            return false;
        }
        if (amount == null) { error = "'amount' is missing"; return false; }
        request = new TransferRequest(amount.Value, description ?? "");
        error = "";
        return true;
    }

    /// <summary>An idempotency key is 1 to 200 visible ASCII characters.</summary>
    public static bool IsKey(string? key)
    {
        if (string.IsNullOrEmpty(key) || key.Length > MaxKeyLength) return false;
        foreach (char ch in key) if (ch < '!' || ch > '~') return false;
        return true;
    }

    /// <summary><paramref name="s"/> for a message or a log line: cut to <paramref name="max"/> characters, control characters as spaces.</summary>
    internal static string Printable(string s, int max = 40)
    {
        var cut = s.Length > max ? s[..max] + "..." : s;
        return string.Create(cut.Length, cut, static (span, src) =>
        {
            for (int i = 0; i < src.Length; i++) span[i] = char.IsControl(src[i]) ? ' ' : src[i];
        });
    }
}
