namespace Skyhop.Engine.Assets;

/// <summary>An RGBA8 picture: 4 bytes a pixel (R, G, B, A), rows top first, no padding.</summary>
public sealed class PixelImage
{
    public int Width { get; set; }
    public int Height { get; set; }
    public byte[] Rgba { get; set; }

    public PixelImage() => Rgba = [];

    /// <summary>A fully transparent image.</summary>
    public PixelImage(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(width);
        ArgumentOutOfRangeException.ThrowIfNegative(height);
        Width = width;
        Height = height;
        Rgba = new byte[width * height * 4];
    }

    public PixelImage(int width, int height, byte[] rgba)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(width);
        ArgumentOutOfRangeException.ThrowIfNegative(height);
        if (rgba.Length != width * height * 4)
            throw new ArgumentException($"expected {width * height * 4} bytes for {width}x{height}, got {rgba.Length}", nameof(rgba));
        Width = width;
        Height = height;
        Rgba = rgba;
    }

    /// <summary>The pixel at (x, y) packed as 0xRRGGBBAA.</summary>
    public uint GetPixel(int x, int y)
    {
        int i = Index(x, y);
        return (uint)Rgba[i] << 24 | (uint)Rgba[i + 1] << 16 | (uint)Rgba[i + 2] << 8 | Rgba[i + 3];
    }

    /// <summary>Sets the pixel at (x, y) from 0xRRGGBBAA.</summary>
    public void SetPixel(int x, int y, uint rgba)
    {
        int i = Index(x, y);
        Rgba[i] = (byte)(rgba >> 24);
        Rgba[i + 1] = (byte)(rgba >> 16);
        Rgba[i + 2] = (byte)(rgba >> 8);
        Rgba[i + 3] = (byte)rgba;
    }

    /// <summary>Copies <paramref name="src"/> onto this image with its top-left at (x, y), clipped to the edges. Pixels are replaced, not blended.</summary>
    public void Blit(PixelImage src, int x, int y)
    {
        int x0 = Math.Max(0, x), y0 = Math.Max(0, y);
        int x1 = Math.Min(Width, x + src.Width), y1 = Math.Min(Height, y + src.Height);
        if (x1 <= x0) return;
        for (int dy = y0; dy < y1; dy++)
        {
            Buffer.BlockCopy(src.Rgba, ((dy - y) * src.Width + (x0 - x)) * 4, Rgba, (dy * Width + x0) * 4, (x1 - x0) * 4);
        }
    }

    int Index(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
            throw new ArgumentOutOfRangeException(nameof(x), $"pixel ({x},{y}) is outside {Width}x{Height}");
        return (y * Width + x) * 4;
    }
}
