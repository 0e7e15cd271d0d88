/*
 * Turns the data value of a layer or chunk into raw 32-bit tile ids, flip flags included, in
 * stored order. ReadData picks the form from the JSON kind, and Inflate unpacks compressed bytes
 * before they are split into ids. The result holds exactly count ids or the read fails, so callers
 * can index it by width and height.
 */
using System.IO.Compression;
using System.Text.Json;
using static Skyhop.Engine.Content.Tiled.TiledJson;

namespace Skyhop.Engine.Content.Tiled;

/// <summary>A tile layer's (or chunk's) tile ids: a JSON array, or base64, optionally zlib or gzip compressed.</summary>
internal static class TiledTileData
{
    internal static uint[] ReadData(JsonElement data, int count, int width, int height, string compression, Site w, SiteStep field)
    {
        // An array is read as it stands; compression matters only for base64 text.
        if (data.ValueKind == JsonValueKind.Array)
        {
            int len = data.GetArrayLength();
            if (len != count)
                throw w.Fail(field, $"holds {len} tiles, expected {count} ({width}x{height})");
            var gids = new uint[count];
            int i = 0;
            foreach (var v in data.EnumerateArray())
            {
                gids[i] = AsGid(v, w, field);
                i++;
            }
            return gids;
        }
        if (data.ValueKind != JsonValueKind.String)
            throw w.Fail(field, $"expected an array of tile ids or a base64 string, found {Describe(data)}");

        byte[] bytes;
        try
        {
            bytes = Convert.FromBase64String(data.GetString()!.Trim());
        }
        catch (FormatException e)
        {
            throw w.Fail(field, "is not valid base64", e);
        }
        bytes = compression switch
        {
            "" => bytes,
            "zlib" => Inflate(bytes, s => new ZLibStream(s, CompressionMode.Decompress), w, field, compression),
            "gzip" => Inflate(bytes, s => new GZipStream(s, CompressionMode.Decompress), w, field, compression),
            _ => throw w.Fail(field, $"unknown compression '{compression}'"),
        };
        // Must come before the count check, whose division drops a remainder: for 4 tiles, 18
        // bytes would pass as 18 / 4 = 4.
        if (bytes.Length % 4 != 0)
            throw w.Fail(field, $"decodes to {bytes.Length} bytes, not a whole number of 4-byte tile ids");
        if (bytes.Length / 4 != count)
            throw w.Fail(field, $"holds {bytes.Length / 4} tiles, expected {count} ({width}x{height})");
        var result = new uint[count];
        // The byte order is fixed, whatever the machine's own: bytes 01 00 00 80 give 0x80000001,
        // gid 1 with FlipH.
        for (int i = 0; i < count; i++)
            result[i] = System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(i * 4));
        return result;
    }

    /// <summary>
    /// The compression name is used only in the error; open chooses the format.
    /// </summary>
    static byte[] Inflate(byte[] packed, Func<Stream, Stream> open, Site w, SiteStep field, string compression)
    {
        try
        {
            using var input = new MemoryStream(packed);
            using var inflater = open(input);
            using var output = new MemoryStream();
            inflater.CopyTo(output);
            return output.ToArray();
        }
        catch (InvalidDataException e)
        {
            throw w.Fail(field, $"is not valid {compression} data", e);
        }
    }
}
