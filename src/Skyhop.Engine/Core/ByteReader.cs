using System.Buffers.Binary;
using System.Text;

namespace Skyhop.Engine;

/// <summary>
/// Reads what a <see cref="ByteWriter"/> wrote. Bytes that run out are a <see cref="EndOfStreamException"/>;
/// a value that cannot be one (a number too long, a text that is not UTF-8, a count past its limit) is a
/// <see cref="FormatException"/>: a damaged file, never a crash.
/// </summary>
public ref struct ByteReader(ReadOnlySpan<byte> bytes)
{
    readonly ReadOnlySpan<byte> _bytes = bytes;
    int _at;

    public readonly int Left => _bytes.Length - _at;
    public readonly bool AtEnd => _at >= _bytes.Length;

    ReadOnlySpan<byte> Take(int n)
    {
        if (n < 0 || n > Left) throw new EndOfStreamException("the data ends early");
        var span = _bytes.Slice(_at, n);
        _at += n;
        return span;
    }

    public byte Byte() => Take(1)[0];

    public ReadOnlySpan<byte> Bytes(int n) => Take(n);

    public ulong Unsigned()
    {
        ulong v = 0;
        for (int shift = 0; shift < 64; shift += 7)
        {
            byte b = Byte();
            v |= (ulong)(b & 0x7F) << shift;
            if (b < 0x80) return v;
        }
        throw new FormatException("a number longer than 64 bits");
    }

    public long Signed()
    {
        ulong u = Unsigned();
        return (long)(u >> 1) ^ -(long)(u & 1);
    }

    /// <summary>A count of at most <paramref name="max"/>.</summary>
    public int Count(int max)
    {
        ulong n = Unsigned();
        if (n > (ulong)max) throw new FormatException("a count of " + n + " where at most " + max + " fit");
        return (int)n;
    }

    /// <summary>A whole number from <paramref name="min"/> to <paramref name="max"/>.</summary>
    public long Ranged(long min, long max)
    {
        long v = Signed();
        if (v < min || v > max) throw new FormatException("a value of " + v + " outside " + min + " to " + max);
        return v;
    }

    public float Float() => BinaryPrimitives.ReadSingleLittleEndian(Take(4));

    public double Double() => BinaryPrimitives.ReadDoubleLittleEndian(Take(8));

    public uint UInt32() => BinaryPrimitives.ReadUInt32LittleEndian(Take(4));

    static readonly UTF8Encoding Strict = new(false, true);

    public string Text(int maxBytes)
    {
        var bytes = Take(Count(maxBytes));
        try { return Strict.GetString(bytes); }
        catch (DecoderFallbackException) { throw new FormatException("a text that is not UTF-8"); }
    }
}
