namespace Skyhop.Engine.Content.Tiled;

/// <summary>One cell of a tile layer or the tile of a tile object: a global id plus flip flags.</summary>
public readonly struct TiledTile : IEquatable<TiledTile>
{
    internal const uint FlipHFlag = 0x80000000, FlipVFlag = 0x40000000, FlipDFlag = 0x20000000, RotHex120Flag = 0x10000000;
    internal const uint GidMask = 0x0FFFFFFF;

    /// <summary>From the id as stored in the file, flags included.</summary>
    public TiledTile(uint raw) => Raw = raw;

    /// <summary>The stored value, flags included.</summary>
    public uint Raw { get; }
    /// <summary>Global tile id with the flags cleared; 0 is an empty cell.</summary>
    public uint Gid => Raw & GidMask;
    public bool FlipH => (Raw & FlipHFlag) != 0;
    public bool FlipV => (Raw & FlipVFlag) != 0;
    /// <summary>Anti-diagonal flip (x and y swapped), which with FlipH/FlipV gives the 90 degree rotations.</summary>
    public bool FlipD => (Raw & FlipDFlag) != 0;
    /// <summary>Hexagonal maps only: rotated by 120 degrees.</summary>
    public bool RotHex120 => (Raw & RotHex120Flag) != 0;
    public bool IsEmpty => Gid == 0;

    public bool Equals(TiledTile other) => Raw == other.Raw;
    public override bool Equals(object? obj) => obj is TiledTile t && Equals(t);
    public override int GetHashCode() => (int)Raw;
    public static bool operator ==(TiledTile a, TiledTile b) => a.Raw == b.Raw;
    public static bool operator !=(TiledTile a, TiledTile b) => a.Raw != b.Raw;
    public override string ToString() => IsEmpty ? "empty" :
        $"gid {Gid}{(FlipH ? " H" : "")}{(FlipV ? " V" : "")}{(FlipD ? " D" : "")}{(RotHex120 ? " R120" : "")}";
}
