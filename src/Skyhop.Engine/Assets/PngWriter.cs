/*
 * Encodes a picture as a PNG stream: signature, then an IHDR, a single IDAT and an IEND chunk, in
 * that order. The pixels are filtered row by row and compressed into memory first, because a
 * chunk's length comes before its data. The target stream is only written forward, never sought or
 * closed, so the caller keeps ownership of it.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Skyhop.Engine.Assets;

/// <summary>Writes a <see cref="PixelImage"/> as an 8-bit RGBA PNG (for the editor's tilesets and art previews).</summary>
public static class PngWriter
{
    static ReadOnlySpan<byte> Signature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    public static void Write(Stream s, PixelImage img)
    {
        ArgumentNullException.ThrowIfNull(img);
        if (img.Width <= 0 || img.Height <= 0) throw new ArgumentException("a PNG needs at least one pixel", nameof(img));
        // The image's size and buffer have public setters, so they can disagree even though its
        // constructors match them.
        if (img.Rgba.Length != img.Width * img.Height * 4) throw new ArgumentException("pixel buffer does not match the size", nameof(img));

        s.Write(Signature);

        Span<byte> ihdr = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, img.Width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr[4..], img.Height);
        ihdr[8] = 8;  // bits per channel
        ihdr[9] = 6;  // colour type: RGBA
        ihdr[10] = 0; // deflate
        ihdr[11] = 0; // adaptive filtering
        ihdr[12] = 0; // no interlace
        WriteChunk(s, "IHDR"u8, ihdr);

        using (var idat = new MemoryStream())
        {
            // Disposing the compressor writes its last block and checksum, so this must end before
            // the buffer is read; leaveOpen keeps the buffer usable afterwards.
            using (var z = new ZLibStream(idat, CompressionLevel.SmallestSize, leaveOpen: true))
            {
                int stride = img.Width * 4;
                var line = new byte[stride + 1];
                for (int y = 0; y < img.Height; y++)
                {
                    // "Sub" filter: pixel art has long runs of one colour, which this turns into zeros.
                    line[0] = 1;
                    int row = y * stride;
                    for (int i = 0; i < stride; i++)
                    {
                        // Subtracts the same channel one pixel to the left, wrapping at 256: reds
                        // 10, 10, 7 become 10, 0, 253.
                        byte left = i >= 4 ? img.Rgba[row + i - 4] : (byte)0;
                        line[i + 1] = (byte)(img.Rgba[row + i] - left);
                    }
                    z.Write(line);
                }
            }
            // GetBuffer returns the whole backing array, which can be longer than what was
            // written, hence the cut.
            WriteChunk(s, "IDAT"u8, idat.GetBuffer().AsSpan(0, (int)idat.Length));
        }
        WriteChunk(s, "IEND"u8, []);
    }

    /// <summary>Writes the image to a file, creating its folder.</summary>
    public static void WriteFile(string path, PixelImage img)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        using var f = File.Create(path);
        Write(f, img);
    }

    static void WriteChunk(Stream s, ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        s.Write(word);
        s.Write(type);
        s.Write(data);
        // The CRC runs on from type into data, leaving out the length.
        uint crc = Crc32.Update(Crc32.Update(0xFFFFFFFFu, type), data) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(word, crc);
        s.Write(word);
    }
}
