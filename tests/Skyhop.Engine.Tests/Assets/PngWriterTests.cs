/*
 * Checks the PNG writer by taking its output apart: signature, chunks with their checksums, header
 * fields, then the inflated rows with their filters undone until the bytes equal the source image.
 * Crc32 is also held against known values, because the round trip verifies chunks with that same
 * Crc32 and could not notice a fault in it. The decoder here knows filters 0 to 2 only, so a
 * writer that used others would fail the test until it is extended.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Skyhop.Engine.Assets;

namespace Skyhop.Engine.Tests.Assets;

public class PngWriterTests
{
    [Theory]
    [InlineData("123456789", 0xCBF43926u)] // the standard check value
    [InlineData("IEND", 0xAE426082u)]      // every PNG ends with it
    [InlineData("", 0u)]
    public void Crc32_matches_known_values(string text, uint crc) =>
        Assert.Equal(crc, Crc32.Compute(Encoding.ASCII.GetBytes(text)));

    [Fact]
    public void Output_decodes_back_to_the_same_pixels()
    {
        var img = new PixelImage(3, 2);
        img.SetPixel(0, 0, 0xFF0000FFu);
        img.SetPixel(1, 0, 0xFF0000FFu);
        img.SetPixel(2, 0, 0x00FF0080u);
        img.SetPixel(1, 1, 0x0000FFFFu);
        img.SetPixel(2, 1, 0x123456FFu);
        var ms = new MemoryStream();
        PngWriter.Write(ms, img);
        var png = ms.ToArray();

        Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }, png[..8]);
        var chunks = new List<(string type, byte[] data)>();
        for (int p = 8; p < png.Length;)
        {
            int len = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(p));
            // The checksum covers the type and the data but not the length field, so the span
            // starts 4 bytes in.
            var typeAndData = png.AsSpan(p + 4, 4 + len);
            uint crc = BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(p + 8 + len));
            Assert.Equal(Crc32.Compute(typeAndData), crc);
            chunks.Add((Encoding.ASCII.GetString(typeAndData[..4]), typeAndData[4..].ToArray()));
            p += 12 + len;
        }
        Assert.Equal(["IHDR", "IDAT", "IEND"], chunks.Select(c => c.type));

        var ihdr = chunks[0].data;
        Assert.Equal(13, ihdr.Length);
        Assert.Equal(3, BinaryPrimitives.ReadInt32BigEndian(ihdr));
        Assert.Equal(2, BinaryPrimitives.ReadInt32BigEndian(ihdr.AsSpan(4)));
        // Bit depth 8, colour type 6 (RGBA), then the compression, filter and interlace methods.
        Assert.Equal(new byte[] { 8, 6, 0, 0, 0 }, ihdr[8..]);

        using var z = new ZLibStream(new MemoryStream(chunks[1].data), CompressionMode.Decompress);
        var raw = new MemoryStream();
        z.CopyTo(raw);
        var rows = raw.ToArray();
        // One filter byte and 12 pixel bytes make 13 per row, the step used below.
        Assert.Equal(2 * (1 + 3 * 4), rows.Length);
        var pixels = new byte[3 * 2 * 4];
        for (int y = 0; y < 2; y++)
        {
            byte filter = rows[y * 13];
            for (int i = 0; i < 12; i++)
            {
                byte v = rows[y * 13 + 1 + i];
                // Neighbours come from the decoded output, not from the filtered rows, and count
                // as 0 outside the picture.
                byte left = i >= 4 ? pixels[y * 12 + i - 4] : (byte)0;
                byte up = y > 0 ? pixels[(y - 1) * 12 + i] : (byte)0;
                pixels[y * 12 + i] = filter switch
                {
                    0 => v,
                    1 => (byte)(v + left),
                    2 => (byte)(v + up),
                    _ => throw new Xunit.Sdk.XunitException("unexpected filter " + filter),
                };
            }
        }
        Assert.Equal(img.Rgba, pixels);
    }
}
