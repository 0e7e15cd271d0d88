using System.Numerics;

namespace Skyhop.Engine.Input;

/// <summary>
/// The frames of a recorded run: every frame's time (in flicks, see <see cref="GameTime"/>) and what the
/// host's input changed since the frame before, starting from the input held when the run began. Played
/// back into an <see cref="InputState"/> it gives the game the very same frames again. Written compactly:
/// frame times as their difference to the middle one, in the largest unit all of them are whole numbers of
/// (a held rate differs by nothing), and input as the keys, buttons and positions that changed, each with
/// the number of frames since the change before.
/// </summary>
public sealed class FrameTape
{
    /// <summary>The most frames a tape holds: an hour at 300 frames a second.</summary>
    public const int MaxFrames = 3600 * 300;
    /// <summary>The most input changes a tape holds.</summary>
    public const int MaxChanges = 4 * MaxFrames;
    /// <summary>The largest window a tape describes, in pixels a side.</summary>
    const int MaxScreen = 1 << 16;

    enum Kind : byte { KeyDown, KeyUp, PadDown, PadUp, PointerDown, PointerUp, PointerMove, Stick, JumpDown, JumpUp, Screen }

    /// <summary>One change of the input, on the frame it came with.</summary>
    readonly record struct Change(int Frame, Kind Kind, int Index, float X, float Y);

    /// <summary>What the host's devices said, all of it.</summary>
    sealed class Devices
    {
        public readonly bool[] Keys = new bool[(int)Key.Count];
        public readonly bool[] Pads = new bool[(int)PadButton.Count];
        public bool PointerDown, Jump;
        public Vector2 Pointer, Stick;
        public int Width, Height;

        public void Read(InputState input)
        {
            for (int k = 0; k < Keys.Length; k++) Keys[k] = input.HostKey(k);
            for (int b = 0; b < Pads.Length; b++) Pads[b] = input.HostPad(b);
            PointerDown = input.HostPointerDown;
            Jump = input.HostGamepadJump;
            Pointer = input.PointerPosition;
            Stick = input.HostStick;
            (Width, Height) = (input.ScreenWidth, input.ScreenHeight);
        }

        public void CopyTo(Devices d)
        {
            Array.Copy(Keys, d.Keys, Keys.Length);
            Array.Copy(Pads, d.Pads, Pads.Length);
            (d.PointerDown, d.Jump, d.Pointer, d.Stick, d.Width, d.Height) = (PointerDown, Jump, Pointer, Stick, Width, Height);
        }

        public void Put(InputState input)
        {
            for (int k = 0; k < Keys.Length; k++) input.SetKey((Key)k, Keys[k]);
            for (int b = 0; b < Pads.Length; b++) input.SetPad((PadButton)b, Pads[b]);
            input.PointerDown = PointerDown;
            input.GamepadJump = Jump;
            input.PointerPosition = Pointer;
            input.GamepadStick = Stick;
            (input.ScreenWidth, input.ScreenHeight) = (Width, Height);
        }
    }

    readonly Devices _held = new(), _now = new(), _seen = new();
    readonly List<long> _flicks;
    readonly List<Change> _changes;
    int _cursor, _cursorFrame = -1;

    FrameTape(int frames, int changes)
    {
        _flicks = new List<long>(frames);
        _changes = new List<Change>(changes);
    }

    /// <summary>A tape that begins with the input <paramref name="input"/> holds now.</summary>
    public static FrameTape Begin(InputState input)
    {
        var tape = new FrameTape(4096, 256);
        tape._held.Read(input);
        tape._held.CopyTo(tape._now);
        return tape;
    }

    public int Count => _flicks.Count;
    /// <summary>The window's size in pixels when the run began.</summary>
    public (int Width, int Height) Screen => (_held.Width, _held.Height);
    public int ChangeCount => _changes.Count;
    /// <summary>No room for another frame: the most frames, or not room for the most changes one frame can bring.</summary>
    public bool Full => _flicks.Count >= MaxFrames || _changes.Count > MaxChanges - ChangesAFrame;
    const int ChangesAFrame = (int)Key.Count + (int)PadButton.Count + 5;
    public long FlicksAt(int frame) => _flicks[frame];

    /// <summary>All the frames' real time, in seconds.</summary>
    public double Seconds
    {
        get
        {
            long sum = 0;
            foreach (var f in _flicks) sum += f;
            return GameTime.ToSeconds(sum);
        }
    }

    /// <summary>Adds a frame of <paramref name="flicks"/> with the input the host put in place for it; false once the tape is full.</summary>
    public bool Add(long flicks, InputState input)
    {
        if (Full) return false;
        int frame = _flicks.Count;
        _flicks.Add(flicks);
        _seen.Read(input);
        var was = _now;
        for (int k = 0; k < was.Keys.Length; k++)
            if (_seen.Keys[k] != was.Keys[k]) _changes.Add(new Change(frame, _seen.Keys[k] ? Kind.KeyDown : Kind.KeyUp, k, 0, 0));
        for (int b = 0; b < was.Pads.Length; b++)
            if (_seen.Pads[b] != was.Pads[b]) _changes.Add(new Change(frame, _seen.Pads[b] ? Kind.PadDown : Kind.PadUp, b, 0, 0));
        if (!Same(_seen.Pointer, was.Pointer)) _changes.Add(new Change(frame, Kind.PointerMove, 0, _seen.Pointer.X, _seen.Pointer.Y));
        if (_seen.PointerDown != was.PointerDown) _changes.Add(new Change(frame, _seen.PointerDown ? Kind.PointerDown : Kind.PointerUp, 0, 0, 0));
        if (!Same(_seen.Stick, was.Stick)) _changes.Add(new Change(frame, Kind.Stick, 0, _seen.Stick.X, _seen.Stick.Y));
        if (_seen.Jump != was.Jump) _changes.Add(new Change(frame, _seen.Jump ? Kind.JumpDown : Kind.JumpUp, 0, 0, 0));
        if (_seen.Width != was.Width || _seen.Height != was.Height) _changes.Add(new Change(frame, Kind.Screen, 0, _seen.Width, _seen.Height));
        _seen.CopyTo(_now);
        return true;
    }

    static bool Same(Vector2 a, Vector2 b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X) && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y);

    // ------------------------------------------------------------ playing back

    /// <summary>Puts the input held when the run began in place, before its first frame; play then starts at frame 0.</summary>
    public void PutHeld(InputState input)
    {
        input.Clear();
        _held.Put(input);
        _held.CopyTo(_now);
        (_cursor, _cursorFrame) = (0, -1);
    }

    /// <summary>Puts frame <paramref name="frame"/>'s input in place (after the host's <see cref="InputState.BeginFrame"/>); frames go in order.</summary>
    public void Apply(int frame, InputState input)
    {
        if (frame <= _cursorFrame) throw new InvalidOperationException("frames play in order: frame " + frame + " after " + _cursorFrame);
        _cursorFrame = frame;
        while (_cursor < _changes.Count && _changes[_cursor].Frame < frame) _cursor++;
        for (; _cursor < _changes.Count && _changes[_cursor].Frame == frame; _cursor++)
        {
            var c = _changes[_cursor];
            switch (c.Kind)
            {
                case Kind.KeyDown or Kind.KeyUp: _now.Keys[c.Index] = c.Kind == Kind.KeyDown; break;
                case Kind.PadDown or Kind.PadUp: _now.Pads[c.Index] = c.Kind == Kind.PadDown; break;
                case Kind.PointerDown or Kind.PointerUp: _now.PointerDown = c.Kind == Kind.PointerDown; break;
                case Kind.PointerMove: _now.Pointer = new Vector2(c.X, c.Y); break;
                case Kind.Stick: _now.Stick = new Vector2(c.X, c.Y); break;
                case Kind.JumpDown or Kind.JumpUp: _now.Jump = c.Kind == Kind.JumpDown; break;
                case Kind.Screen: (_now.Width, _now.Height) = ((int)c.X, (int)c.Y); break;
            }
        }
        _now.Put(input);
    }

    // ------------------------------------------------------------ changed copies, for checking the checks

    /// <summary>A copy with frame <paramref name="frame"/>'s time set to <paramref name="flicks"/>.</summary>
    public FrameTape WithFrameTime(int frame, long flicks)
    {
        var copy = Copy();
        copy._flicks[frame] = flicks;
        return copy;
    }

    /// <summary>A copy without input change number <paramref name="change"/>.</summary>
    public FrameTape WithoutChange(int change)
    {
        var copy = Copy();
        copy._changes.RemoveAt(change);
        return copy;
    }

    FrameTape Copy()
    {
        var copy = new FrameTape(_flicks.Count, _changes.Count);
        _held.CopyTo(copy._held);
        _held.CopyTo(copy._now);
        copy._flicks.AddRange(_flicks);
        copy._changes.AddRange(_changes);
        return copy;
    }

    // ------------------------------------------------------------ bytes

    public void Write(ByteWriter w)
    {
        long unit = 0;
        foreach (var f in _flicks) unit = Gcd(unit, f);
        if (unit == 0) unit = 1;
        // Times as their difference to the most usual one (the middle one), which the rate holds to.
        long middle = 0;
        if (_flicks.Count > 0)
        {
            var sorted = _flicks.ToArray();
            Array.Sort(sorted);
            middle = sorted[sorted.Length / 2] / unit;
        }
        w.Unsigned((ulong)_flicks.Count);
        w.Unsigned((ulong)unit);
        w.Signed(middle);
        foreach (var f in _flicks) w.Signed(f / unit - middle);

        WriteDevices(w, _held);
        w.Unsigned((ulong)_changes.Count);
        int frame = 0;
        foreach (var c in _changes)
        {
            w.Unsigned((ulong)(c.Frame - frame));
            frame = c.Frame;
            w.Unsigned((ulong)c.Kind | (ulong)c.Index << 4);
            switch (c.Kind)
            {
                case Kind.PointerMove or Kind.Stick: Position(w, c.X); Position(w, c.Y); break;
                case Kind.Screen: w.Unsigned((ulong)c.X); w.Unsigned((ulong)c.Y); break;
            }
        }
    }

    public static FrameTape Read(ref ByteReader r)
    {
        int frames = r.Count(MaxFrames);
        long unit = (long)r.Unsigned();
        if (unit < 1 || unit > GameTime.MaximumFrameFlicks) throw new FormatException("a frame-time unit of " + unit + " flicks");
        long middle = r.Ranged(0, GameTime.MaximumFrameFlicks);
        var tape = new FrameTape(Math.Min(frames, r.Left), 16); // each frame takes a byte at least
        for (int i = 0; i < frames; i++)
        {
            long n = middle + r.Ranged(-GameTime.MaximumFrameFlicks, GameTime.MaximumFrameFlicks);
            long flicks = n * unit;
            if (n < 0 || flicks > GameTime.MaximumFrameFlicks) throw new FormatException("frame " + i + " has a time of " + n + " x " + unit + " flicks");
            tape._flicks.Add(flicks);
        }

        ReadDevices(ref r, tape._held);
        tape._held.CopyTo(tape._now);
        int changes = r.Count(MaxChanges);
        int frame = 0;
        for (int i = 0; i < changes; i++)
        {
            frame += r.Count(MaxFrames);
            if (frame >= frames) throw new FormatException("an input change on frame " + frame + " of " + frames);
            ulong code = r.Unsigned();
            var kind = (Kind)(code & 0xF);
            ulong index = code >> 4;
            float x = 0, y = 0;
            switch (kind)
            {
                case Kind.KeyDown or Kind.KeyUp when index < (ulong)Key.Count: break;
                case Kind.PadDown or Kind.PadUp when index < (ulong)PadButton.Count: break;
                case Kind.PointerDown or Kind.PointerUp or Kind.JumpDown or Kind.JumpUp when index == 0: break;
                case Kind.PointerMove or Kind.Stick when index == 0: x = Position(ref r); y = Position(ref r); break;
                case Kind.Screen when index == 0: x = r.Count(MaxScreen); y = r.Count(MaxScreen); break;
                default: throw new FormatException("an input change of kind " + (code & 0xF) + " for " + index);
            }
            tape._changes.Add(new Change(frame, kind, (int)index, x, y));
        }
        return tape;
    }

    static void WriteDevices(ByteWriter w, Devices d)
    {
        WriteDown(w, d.Keys);
        WriteDown(w, d.Pads);
        w.Byte((byte)((d.PointerDown ? 1 : 0) | (d.Jump ? 2 : 0)));
        Position(w, d.Pointer.X); Position(w, d.Pointer.Y);
        Position(w, d.Stick.X); Position(w, d.Stick.Y);
        w.Unsigned((ulong)d.Width); w.Unsigned((ulong)d.Height);
    }

    static void ReadDevices(ref ByteReader r, Devices d)
    {
        ReadDown(ref r, d.Keys);
        ReadDown(ref r, d.Pads);
        int flags = r.Byte();
        if (flags > 3) throw new FormatException("held buttons of " + flags);
        (d.PointerDown, d.Jump) = ((flags & 1) != 0, (flags & 2) != 0);
        d.Pointer = new Vector2(Position(ref r), Position(ref r));
        d.Stick = new Vector2(Position(ref r), Position(ref r));
        (d.Width, d.Height) = (r.Count(MaxScreen), r.Count(MaxScreen));
    }

    static void WriteDown(ByteWriter w, bool[] down)
    {
        int n = 0;
        foreach (var d in down) if (d) n++;
        w.Unsigned((ulong)n);
        for (int i = 0; i < down.Length; i++) if (down[i]) w.Unsigned((ulong)i);
    }

    static void ReadDown(ref ByteReader r, bool[] down)
    {
        int n = r.Count(down.Length);
        for (int i = 0; i < n; i++) down[r.Count(down.Length - 1)] = true;
    }

    /// <summary>A position or stick value: a whole number of 1/128ths when it is one (window pixels are), else its bits.</summary>
    static void Position(ByteWriter w, float v)
    {
        float steps = v * 128f;
        if (MathF.Abs(steps) < 1 << 24 && steps == MathF.Round(steps) && BitConverter.SingleToInt32Bits((int)steps / 128f) == BitConverter.SingleToInt32Bits(v))
            w.Unsigned((ulong)((long)(int)steps << 1 ^ (long)(int)steps >> 63) << 1);
        else w.Unsigned((ulong)BitConverter.SingleToUInt32Bits(v) << 1 | 1);
    }

    static float Position(ref ByteReader r)
    {
        ulong u = r.Unsigned();
        if ((u & 1) != 0)
        {
            if (u >> 1 > uint.MaxValue) throw new FormatException("a position of more than 32 bits");
            return BitConverter.UInt32BitsToSingle((uint)(u >> 1));
        }
        ulong z = u >> 1;
        long steps = (long)(z >> 1) ^ -(long)(z & 1);
        if (Math.Abs(steps) >= 1 << 24) throw new FormatException("a position of " + steps + " steps");
        return steps / 128f;
    }

    static long Gcd(long a, long b)
    {
        while (b != 0) (a, b) = (b, a % b);
        return a;
    }
}
