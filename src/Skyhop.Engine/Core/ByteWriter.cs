using System.Buffers.Binary;
using System.Text;

namespace Skyhop.Engine;

/// <summary>
/// Bytes written compactly, for recorded runs: whole numbers as variable-length numbers (7 bits a byte;
/// signed ones zig-zagged, so small negatives stay small), floats and doubles to the bit, texts as UTF-8
/// after their length. The buffer grows by doubling, so writing allocates only now and then.
/// </summary>
public sealed class ByteWriter(int capacity = 256)
{
    byte[] _bytes = new byte[Math.Max(16, capacity)];

    public int Length { get; private set; }

    public ReadOnlySpan<byte> Written => _bytes.AsSpan(0, Length);

    public byte[] ToArray() => Written.ToArray();

    public void Clear() => Length = 0;

    Span<byte> Take(int n)
    {
        if (Length + n > _bytes.Length) Array.Resize(ref _bytes, Math.Max(_bytes.Length * 2, Length + n));
        var span = _bytes.AsSpan(Length, n);
        Length += n;
        return span;
    }

    public void Byte(byte b) => Take(1)[0] = b;

    public void Bytes(ReadOnlySpan<byte> data) => data.CopyTo(Take(data.Length));

    public void Unsigned(ulong v)
    {
        while (v >= 0x80)
        {
            Byte((byte)(v | 0x80));
            v >>= 7;
        }
        Byte((byte)v);
    }

    public void Signed(long v) => Unsigned((ulong)((v << 1) ^ (v >> 63)));

    public void Float(float f) => BinaryPrimitives.WriteSingleLittleEndian(Take(4), f);

    public void Double(double d) => BinaryPrimitives.WriteDoubleLittleEndian(Take(8), d);

    public void UInt32(uint v) => BinaryPrimitives.WriteUInt32LittleEndian(Take(4), v);

    public void Text(string s)
    {
        int n = Encoding.UTF8.GetByteCount(s);
        Unsigned((ulong)n);
        Encoding.UTF8.GetBytes(s, Take(n));
    }
}
