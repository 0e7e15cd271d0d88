using System.Globalization;
using System.Numerics;
using System.Text;
using Skyhop.Engine;

namespace Skyhop.Desktop;

/// <summary>
/// The <c>--trace</c> file: one JSON object a line for every frame, with the frame's number, the game time,
/// the scene index, the hero's place in world units and in window pixels (y down) and the camera's place
/// (<see cref="FrameSample"/>); the hero is null where there is none (the menu). For finding where a level
/// frames its hero badly. A line is formatted into a buffer of its own, so writing one allocates nothing.
/// </summary>
internal sealed class FrameTrace : IDisposable
{
    /// <summary>Bytes the file is written in.</summary>
    const int FileBufferBytes = 1 << 16;
    /// <summary>Far more than a line can take: six numbers of at most 24 characters and the names.</summary>
    const int LineBytes = 512;

    readonly Stream _out;
    readonly ScreenView _view = new();
    readonly byte[] _line = new byte[LineBytes];
    int _at;

    /// <summary>Why the trace stopped being written (a full disk, a lost drive), or null while all is well.</summary>
    public string? Error { get; private set; }

    FrameTrace(Stream output)
    {
        _out = output;
        // The number formats keep what they need for a minus sign the first time they write one: here, not in a frame.
        Number(-1); Number(-1f); Number(-1.0);
        _at = 0;
    }

    /// <summary>Starts the trace in <paramref name="path"/>, replacing what was there; throws IOException and the like when it cannot.</summary>
    public static FrameTrace Create(string path) =>
        new(new FileStream(Path.GetFullPath(path), FileMode.Create, FileAccess.Write, FileShare.Read, FileBufferBytes));

    /// <summary>A trace written to <paramref name="output"/>, which the trace then owns.</summary>
    internal static FrameTrace To(Stream output) => new(output);

    /// <summary>Writes frame <paramref name="frame"/>'s line for a window of <paramref name="width"/> x <paramref name="height"/> pixels.</summary>
    public void Write(int frame, Runtime rt, int width, int height)
    {
        if (Error != null) return;
        var s = FrameSample.Take(rt, _view, width, height);
        _at = 0;
        Text("{\"frame\":"); Number(frame);
        Text(",\"time\":"); Number(s.Time);
        Text(",\"scene\":"); Number(s.Scene);
        Text(",\"hero\":"); Pair(s.HasHero, s.Hero.X, s.Hero.Y);
        Text(",\"heroScreen\":"); Pair(s.HasHero, s.HeroScreen.X, s.HeroScreen.Y);
        Text(",\"camera\":"); Pair(s.HasCamera, s.Camera.X, s.Camera.Y);
        Text("}\n");
        // A trace that cannot be written is given up, never the run: the program says so at the end.
        try { _out.Write(_line, 0, _at); }
        catch (IOException e) { Error = e.Message; }
    }

    void Pair(bool has, float x, float y)
    {
        if (!has) { Text("null"); return; }
        Text("["); Number(x); Text(","); Number(y); Text("]");
    }

    void Text(string ascii) => _at += Encoding.ASCII.GetBytes(ascii, _line.AsSpan(_at));

    /// <summary>A number as JSON has it: shortest round trip, and null for what JSON lacks (infinities, NaN).</summary>
    void Number<T>(T x) where T : INumberBase<T>, ISpanFormattable
    {
        if (!T.IsFinite(x)) { Text("null"); return; }
        x.TryFormat(_line.AsSpan(_at), out int written, default, CultureInfo.InvariantCulture);
        _at += written;
    }

    /// <summary>Writes what is still buffered; returns null, or why the trace is incomplete.</summary>
    public string? Finish()
    {
        if (Error == null)
        {
            try { _out.Flush(); }
            catch (IOException e) { Error = e.Message; }
        }
        return Error;
    }

    public void Dispose()
    {
        try { _out.Dispose(); }
        catch (IOException) { } // what could not be written was said by Finish
    }
}
