/*
 * Reads a screenshot back into plain RGBA bytes so that tests can check its size and colours. Read
 * walks the file's chunks, gathers the compressed image data, inflates it once, and then undoes
 * each row's filter with the help of Paeth. Rows have to be decoded from top to bottom, because a
 * filter may refer to the decoded row above.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Skyhop.Desktop.Tests;

/// <summary>Just enough PNG reading for screenshots: 8-bit RGB or RGBA, not interlaced.</summary>
internal sealed class TinyPng
{
    public int Width, Height;
    public byte[] Rgba = [];

    public int DistinctColours()
    {
        var set = new HashSet<uint>();
        // Every four bytes become one number, so alpha counts: two pixels with the same RGB but
        // different alpha are two colours.
        for (int i = 0; i < Rgba.Length; i += 4) set.Add(BinaryPrimitives.ReadUInt32BigEndian(Rgba.AsSpan(i)));
        return set.Count;
    }

    public static TinyPng Read(byte[] file)
    {
        Assert.True(file.AsSpan(0, 8).SequenceEqual(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }), "not a PNG");
        var png = new TinyPng();
        int colourType = 0;
        using var idat = new MemoryStream();
        for (int pos = 8; pos + 8 <= file.Length;)
        {
            // A chunk is a 4-byte length, a 4-byte type, the data and a 4-byte checksum. The
            // length covers the data alone, hence the step of 12 + len below; the checksum is
            // passed over unread.
            int len = BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(pos));
            var type = System.Text.Encoding.ASCII.GetString(file, pos + 4, 4);
            var data = file.AsSpan(pos + 8, len);
            if (type == "IHDR")
            {
                png.Width = BinaryPrimitives.ReadInt32BigEndian(data);
                png.Height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                Assert.Equal(8, data[8]);
                colourType = data[9];
                Assert.Contains(colourType, new[] { 2, 6 });
                Assert.Equal(0, data[12]);
            }
            else if (type == "IDAT") idat.Write(data);
            else if (type == "IEND") break;
            pos += 12 + len;
        }
        int bpp = colourType == 6 ? 4 : 3, stride = png.Width * bpp;
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        // Each row is preceded by one filter byte, so a 4-pixel RGB row takes 13 bytes here and 12
        // once decoded.
        var raw = new byte[(stride + 1) * png.Height];
        z.ReadExactly(raw);
        // Starts as zeros, which is what the filters expect above the first row. The two buffers
        // swap after each row, so line then holds old bytes that are overwritten from left to
        // right.
        var prev = new byte[stride];
        var line = new byte[stride];
        png.Rgba = new byte[png.Width * png.Height * 4];
        for (int y = 0; y < png.Height; y++)
        {
            int filter = raw[y * (stride + 1)];
            for (int i = 0; i < stride; i++)
            {
                int x = raw[y * (stride + 1) + 1 + i];
                int a = i >= bpp ? line[i - bpp] : 0, b = prev[i], c = i >= bpp ? prev[i - bpp] : 0;
                // The cast keeps the low 8 bits, as PNG filters add modulo 256: 250 + 10 gives 4.
                line[i] = (byte)(filter switch
                {
                    0 => x,
                    1 => x + a,
                    2 => x + b,
                    3 => x + (a + b) / 2,
                    4 => x + Paeth(a, b, c),
                    _ => throw new InvalidDataException("unknown PNG filter " + filter),
                });
            }
            for (int px = 0; px < png.Width; px++)
            {
                int o = (y * png.Width + px) * 4;
                png.Rgba[o] = line[px * bpp];
                png.Rgba[o + 1] = line[px * bpp + 1];
                png.Rgba[o + 2] = line[px * bpp + 2];
                png.Rgba[o + 3] = bpp == 4 ? line[px * bpp + 3] : (byte)255;
            }
            (prev, line) = (line, prev);
        }
        return png;
    }

    /// <summary>
    /// Picks the neighbour nearest to a + b - c, with ties going to a, then b. For a = 10, b = 20,
    /// c = 12 the estimate is 18, the distances are 8, 2 and 6, and the result is 20.
    /// </summary>
    static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
