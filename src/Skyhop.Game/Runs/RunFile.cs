using System.IO.Compression;
using System.Security.Cryptography;
using Skyhop.Engine;
using Skyhop.Engine.Assets;
using Skyhop.Engine.Input;

namespace Skyhop.Game;

/// <summary>
/// A recorded level run: what it needs to be played again to the bit (the build and content it was played
/// with, the level, the stored settings it started from, the clock, the random seed, and every frame's time
/// and input) and the outcome it claims. On disk: <see cref="Magic"/>, the format version, the lengths of
/// the content and of its deflated bytes, the content deflated, and a CRC-32 of everything before it. The checksum catches damage, not a cheat: whoever
/// changes a run can write its checksum too, which is why a run is trusted only once it is played again.
/// </summary>
public sealed class RunFile
{
    public const int FormatVersion = 1;
    /// <summary>The first bytes of every run file.</summary>
    public static ReadOnlySpan<byte> Magic => "SKYHOPRN"u8;
    /// <summary>The most bytes a run's inflated content may take: far more than an hour of play.</summary>
    public const int MaxContentBytes = 64 << 20;
    /// <summary>The largest run file read: far beyond an hour of play.</summary>
    public const long MaxFileBytes = 16 << 20;
    /// <summary>The most stored settings a run starts from.</summary>
    public const int MaxStoredValues = 4096;
    const int MaxTextBytes = 1024;

    public required string Build { get; init; }
    public required string Content { get; init; }
    public required int Level { get; init; }
    public required int Seed { get; init; }
    public required RunStart Start { get; init; }
    public required IReadOnlyList<StoredValue> Stored { get; init; }
    public required FrameTape Tape { get; init; }
    public required RunOutcome Outcome { get; init; }

    /// <summary>
    /// The run began as every run of its level that a player starts does: the hero at the level's own start
    /// marker with nothing carried over from a run before (a stored <c>Revived</c> places the hero at a stored
    /// flag and lets the time and star coins stored beside it go on), and the clock no faster than real time (the
    /// level's first frame runs its physics steps before the start freeze stops the clock, so a faster scale
    /// would run the level on unseen by its time). Only the reload of a revive starts a level otherwise, and
    /// that goes on with its run: a run file that starts otherwise was made by hand.
    /// </summary>
    public bool FromLevelStart => !(Start.TimeScale > 1f) && !Stored.Any(v => v.Key == StoredKeys.Revived);

    /// <summary>The run itself, the same however its file is written: a hash of everything but its claimed outcome.</summary>
    public byte[] Fingerprint()
    {
        var w = new ByteWriter(1024);
        WriteStart(w);
        Tape.Write(w);
        return SHA256.HashData(w.Written);
    }

    public byte[] Encode()
    {
        var body = new ByteWriter(1024 + Tape.Count * 2);
        WriteStart(body);
        WriteOutcome(body, Outcome);
        Tape.Write(body);

        var file = new MemoryStream(body.Length / 2 + 64);
        file.Write(Magic);
        file.WriteByte(FormatVersion);
        var deflated = new MemoryStream(body.Length / 2 + 64);
        using (var deflate = new DeflateStream(deflated, CompressionLevel.SmallestSize, leaveOpen: true)) deflate.Write(body.Written);
        var lengths = new ByteWriter(16);
        lengths.Unsigned((ulong)body.Length);
        lengths.Unsigned((ulong)deflated.Length);
        file.Write(lengths.Written);
        file.Write(deflated.GetBuffer().AsSpan(0, (int)deflated.Length));
        var crc = Crc32.Compute(file.GetBuffer().AsSpan(0, (int)file.Length));
        Span<byte> tail = stackalloc byte[4];
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(tail, crc);
        file.Write(tail);
        return file.ToArray();
    }

    void WriteStart(ByteWriter w)
    {
        w.Text(Build);
        w.Text(Content);
        w.Unsigned((ulong)Level);
        w.Signed(Seed);
        w.Double(Start.Time);
        w.Double(Start.RealTime);
        w.Unsigned((ulong)Start.FrameCount);
        w.Float(Start.TimeScale);
        w.Byte((byte)((Start.FocusShown ? 1 : 0) | (Start.TouchUsed ? 2 : 0)));
        w.Float(Start.FocusStick.X);
        w.Float(Start.FocusStick.Y);
        w.Unsigned((ulong)Stored.Count);
        foreach (var v in Stored)
        {
            w.Text(v.Key);
            w.Byte(v.IsFloat ? (byte)1 : (byte)0);
            if (v.IsFloat) w.Float(v.Float);
            else w.Signed(v.Int);
        }
    }

    static void WriteOutcome(ByteWriter w, RunOutcome o)
    {
        w.Byte((byte)o.End);
        w.Double(o.GameSeconds);
        w.Signed(o.Money);
        w.Float(o.X);
        w.Float(o.Y);
        w.Unsigned((ulong)o.Frames);
    }

    /// <summary>
    /// The bytes of the file at <paramref name="path"/>: a regular file of at most <see cref="MaxFileBytes"/>.
    /// A named pipe would hold the reader until something writes to it and a device such as /dev/zero never
    /// ends, so either is refused unread, as is a larger file (an <see cref="IOException"/> saying which).
    /// </summary>
    public static byte[] ReadBytes(string path)
    {
        if (FileKind.Special(path) is { } what) throw new IOException("'" + path + "' is " + what + ", not a regular file");
        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        // One byte more than the limit shows a file past it, even one that grows while it is read.
        var bytes = new byte[(int)Math.Min(file.Length, MaxFileBytes) + 1];
        int length = 0, n;
        while (length < bytes.Length && (n = file.Read(bytes, length, bytes.Length - length)) > 0) length += n;
        if (length > MaxFileBytes) throw new IOException("'" + path + "' is larger than " + (MaxFileBytes >> 20) + " MB");
        return bytes[..length];
    }

    /// <summary>Reads a run file; anything else is a <see cref="RunFileException"/> that says what is wrong.</summary>
    public static RunFile Decode(ReadOnlySpan<byte> file)
    {
        if (file.Length == 0 || (file.Length < Magic.Length ? !Magic.StartsWith(file) : !file.StartsWith(Magic)))
            throw new RunFileException(RunFileProblem.Foreign, "not a run file of this game");
        if (file.Length <= Magic.Length) throw Cut();
        if (file[Magic.Length] != FormatVersion)
            throw new RunFileException(RunFileProblem.Version, "a run file of format " + file[Magic.Length] + "; this game reads format " + FormatVersion);
        var head = new ByteReader(file[(Magic.Length + 1)..]);
        int length, deflated;
        try { (length, deflated) = (head.Count(MaxContentBytes), head.Count(MaxContentBytes)); }
        catch (EndOfStreamException) { throw Cut(); }
        catch (FormatException) { throw Changed(); }
        int start = file.Length - head.Left;
        // The lengths come first, so a file cut anywhere after them is known by its size.
        if (file.Length < start + deflated + 4) throw Cut();
        if (Crc32.Compute(file[..^4]) != System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(file[^4..]) || file.Length != start + deflated + 4)
            throw Changed();
        byte[]? body = null;
        try { body = Inflate(file[start..^4], length); }
        catch (InvalidDataException) { }
        if (body == null || body.Length != length)
            throw new RunFileException(RunFileProblem.Damaged, "the run file's content does not read");
        try { return Read(body); }
        catch (Exception e) when (e is FormatException or EndOfStreamException)
        {
            throw new RunFileException(RunFileProblem.Damaged, "the run file holds what no run can: " + e.Message);
        }
    }

    static RunFileException Cut() => new(RunFileProblem.Cut, "the run file is cut short");

    static RunFileException Changed() => new(RunFileProblem.Changed, "the run file's bytes were changed (its checksum does not match)");

    /// <summary>The deflated content, at most <paramref name="length"/> bytes of it (fewer when the data stops early).</summary>
    static byte[] Inflate(ReadOnlySpan<byte> deflated, int length)
    {
        using var inflate = new DeflateStream(new MemoryStream(deflated.ToArray()), CompressionMode.Decompress);
        var body = new byte[length];
        int got = 0, n;
        while (got < length && (n = inflate.Read(body, got, length - got)) > 0) got += n;
        return got == length ? body : body[..got];
    }

    static RunFile Read(byte[] body)
    {
        var r = new ByteReader(body);
        var build = r.Text(MaxTextBytes);
        var content = r.Text(MaxTextBytes);
        int level = r.Count(int.MaxValue);
        int seed = (int)r.Ranged(int.MinValue, int.MaxValue);
        double time = r.Double(), realTime = r.Double();
        long frameCount = (long)r.Unsigned();
        float timeScale = r.Float();
        int flags = r.Byte();
        if (flags > 3) throw new FormatException("start flags of " + flags);
        var start = new RunStart(time, realTime, frameCount, timeScale, (flags & 1) != 0, new System.Numerics.Vector2(r.Float(), r.Float()), (flags & 2) != 0);
        int n = r.Count(MaxStoredValues);
        var stored = new List<StoredValue>(n);
        for (int i = 0; i < n; i++)
        {
            var key = r.Text(MaxTextBytes);
            stored.Add(r.Byte() switch
            {
                0 => new StoredValue(key, false, (int)r.Ranged(int.MinValue, int.MaxValue), 0),
                1 => new StoredValue(key, true, 0, r.Float()),
                var k => throw new FormatException("a stored value of kind " + k),
            });
        }
        var end = r.Byte();
        if (end is < (byte)RunEnd.Won or > (byte)RunEnd.Left) throw new FormatException("a run that ended as " + end);
        var outcome = new RunOutcome((RunEnd)end, r.Double(), r.Signed(), r.Float(), r.Float(), r.Count(FrameTape.MaxFrames));
        var tape = FrameTape.Read(ref r);
        if (!r.AtEnd) throw new FormatException(r.Left + " bytes after the run's frames");
        return new RunFile { Build = build, Content = content, Level = level, Seed = seed, Start = start, Stored = stored, Tape = tape, Outcome = outcome };
    }
}
