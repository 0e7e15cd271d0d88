using System.Globalization;
using System.Numerics;
using System.Text;
using Skyhop.Engine;
using Skyhop.Engine.Content;
using Skyhop.Engine.Input;

namespace Skyhop.Desktop;

/// <summary>
/// Scripted input: a text file with one event a line, <c>FRAME VERB ARGS</c>.
/// <code>
/// # frame verb args
/// 0   keydown Right
/// 30  keyup Right
/// 31  click 640 360      # pointer down now, up on frame 32
/// 40  pointerdown 10 20
/// 41  pointermove 30 20
/// 42  pointerup
/// 50  until 3000 SIGNED IN   # waits up to 3000 frames for a label showing SIGNED IN
/// 60  keydown Enter          # 10 frames after the frame it showed on
/// 600 quit
/// </code>
/// Frames are 0-based and lines need not be sorted; events of one frame run in file order, after the
/// release of any click made on the frame before. Key names are raylib's (<c>Right</c>, <c>Space</c>,
/// <c>Escape</c>, <c>A</c>, ...), in any case, optionally written <c>KEY_RIGHT</c>.
/// Pointer coordinates are window pixels. <c>FRAME until LIMIT TEXT</c> holds the script's clock at FRAME
/// until a shown label contains TEXT (the rest of the line, as written): the lines after it on its frame
/// and every later frame's come that many frames later, so a script can wait for what takes its own time
/// (a sign-in, an answer over the network). A wait that has looked on LIMIT frames without seeing the text
/// gives up and ends the run (<see cref="GaveUp"/>). Everything is sorted at load; playing it back allocates nothing.
/// </summary>
public sealed class InputScript
{
    internal enum Verb : byte { KeyDown, KeyUp, PointerDown, PointerMove, PointerUp, Quit, Until }

    /// <summary>One event; a wait's <see cref="Limit"/>, <see cref="Text"/> and <see cref="Line"/> are its frame count, the text it waits for and its line.</summary>
    internal readonly record struct Event(int Frame, Verb Verb, Key Key, float X, float Y, int Limit = 0, string? Text = null, int Line = 0);

    static readonly Dictionary<string, Key> KeysByName = BuildKeyNames();

    readonly Event[] _events;
    readonly string _fileName;
    readonly int _quitFrame;
    /// <summary>The waits before the first quit in the sorted events.</summary>
    readonly int _waitsBeforeQuit;
    int _waitsPassed;
    int _cursor;
    int _lastFrame = -1;
    /// <summary>Frames the script's clock has stood still in waits: the script's frame is the loop's less this.</summary>
    int _held;
    /// <summary>The loop frame the wait at the cursor was first looked at on, or -1.</summary>
    int _waitingSince = -1;
    string? _gaveUp;

    InputScript(Event[] events, int quitFrame, string fileName)
    {
        _events = events;
        _quitFrame = quitFrame;
        _fileName = fileName;
        int quit = Array.FindIndex(events, e => e.Verb == Verb.Quit);
        for (int i = 0; i < quit; i++) if (events[i].Verb == Verb.Until) _waitsBeforeQuit++;
    }

    /// <summary>The first frame with a <c>quit</c> line (in the script's frames), or -1 when there is none.</summary>
    public int QuitFrame => _quitFrame;

    /// <summary>Whether a shown label contains the text: what an <c>until</c> line waits for. Unset, nothing shows.</summary>
    public Func<string, bool>? Shows { get; set; }

    /// <summary>Why the run ended early: an <c>until</c> that waited its whole limit; null while none has.</summary>
    public string? GaveUp => _gaveUp;

    /// <summary>Number of events after expanding clicks into a press and a release.</summary>
    public int EventCount => _events.Length;

    internal ReadOnlySpan<Event> Events => _events;

    /// <summary>The largest script read, in bytes: a key event on every frame of ten minutes at 300 frames a second takes about 4 MB.</summary>
    public const int MaxBytes = 16 << 20;

    /// <summary>Reads the script at <paramref name="path"/>: a regular file of at most <see cref="MaxBytes"/>, else a content error.</summary>
    public static InputScript Load(string path)
    {
        // A named pipe would hold the start until something writes to it, a device such as /dev/zero never ends.
        if (FileKind.Special(path) is { } what) throw new ContentException(path, null, null, "the input script is " + what + ", not a regular file");
        byte[] bytes;
        int length = 0;
        try
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            // One byte more than the limit shows a file past it, even one that grows while it is read.
            bytes = new byte[(int)Math.Min(file.Length, MaxBytes) + 1];
            int n;
            while (length < bytes.Length && (n = file.Read(bytes, length, bytes.Length - length)) > 0) length += n;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new ContentException(path, null, null, "cannot read the input script: " + e.Message, e);
        }
        if (length > MaxBytes) throw new ContentException(path, null, null, "the input script is larger than " + (MaxBytes >> 20) + " MB");
        var text = bytes.AsSpan(0, length);
        if (text.StartsWith(Utf8Mark)) text = text[Utf8Mark.Length..];
        return Parse(Encoding.UTF8.GetString(text), path);
    }

    static ReadOnlySpan<byte> Utf8Mark => [0xEF, 0xBB, 0xBF];

    public static InputScript Parse(string text, string fileName)
    {
        ArgumentNullException.ThrowIfNull(text);
        // Sort key: frame, then click releases before the frame's own lines, then file order.
        var list = new List<(int Frame, int Phase, int Order, Event Ev)>();
        int quitFrame = -1;
        int lineNo = 0;
        var tokens = new List<string>(4);

        foreach (var rawLine in text.Split('\n'))
        {
            lineNo++;
            var line = rawLine;
            int hash = line.IndexOf('#');
            if (hash >= 0) line = line[..hash];
            tokens.Clear();
            foreach (var t in line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries)) tokens.Add(t);
            if (tokens.Count == 0) continue;

            ContentException Bad(string problem) => new(fileName, null, null, "line " + lineNo + ": " + problem);

            if (tokens.Count < 2) throw Bad("expected 'FRAME VERB ...', got '" + tokens[0] + "'");
            if (!int.TryParse(tokens[0], NumberStyles.None, CultureInfo.InvariantCulture, out int frame))
                throw Bad("frame must be a whole number >= 0, got '" + tokens[0] + "'");

            string verb = tokens[1].ToLowerInvariant();
            int wanted = verb switch
            {
                "keydown" or "keyup" => 1,
                "pointerdown" or "pointermove" or "click" => 2,
                "pointerup" or "quit" => 0,
                "until" => 3,
                _ => throw Bad("unknown verb '" + tokens[1] + "' (use keydown, keyup, pointerdown, pointermove, pointerup, click, until or quit)"),
            };
            if (wanted == 3)
            {
                // The text is the rest of the line, spaces inside it kept.
                var parts = line.Split((char[]?)null, 4, StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
                if (parts.Length < 4) throw Bad("'until' takes a frame count and a text, got " + (parts.Length - 2) + " argument" + (parts.Length == 3 ? "" : "s"));
                if (!int.TryParse(parts[2], NumberStyles.None, CultureInfo.InvariantCulture, out int limit) || limit < 1)
                    throw Bad("the frames an 'until' waits must be a whole number >= 1, got '" + parts[2] + "'");
                list.Add((frame, 1, list.Count, new Event(frame, Verb.Until, Key.None, 0, 0, limit, parts[3], lineNo)));
                continue;
            }
            if (tokens.Count - 2 != wanted)
                throw Bad("'" + verb + "' takes " + (wanted == 0 ? "no arguments" : wanted == 1 ? "a key name" : "X Y")
                          + ", got " + (tokens.Count - 2) + " argument" + (tokens.Count - 2 == 1 ? "" : "s"));

            Key key = Key.None;
            float x = 0, y = 0;
            if (wanted == 1 && !TryParseKey(tokens[2], out key))
                throw Bad("unknown key '" + tokens[2] + "' (known: " + string.Join(", ", KnownKeyNames()) + ")");
            if (wanted == 2)
            {
                if (!TryParseCoord(tokens[2], out x)) throw Bad("X must be a number, got '" + tokens[2] + "'");
                if (!TryParseCoord(tokens[3], out y)) throw Bad("Y must be a number, got '" + tokens[3] + "'");
            }

            int order = list.Count;
            switch (verb)
            {
                case "keydown": list.Add((frame, 1, order, new Event(frame, Verb.KeyDown, key, 0, 0))); break;
                case "keyup": list.Add((frame, 1, order, new Event(frame, Verb.KeyUp, key, 0, 0))); break;
                case "pointerdown": list.Add((frame, 1, order, new Event(frame, Verb.PointerDown, Key.None, x, y))); break;
                case "pointermove": list.Add((frame, 1, order, new Event(frame, Verb.PointerMove, Key.None, x, y))); break;
                case "pointerup": list.Add((frame, 1, order, new Event(frame, Verb.PointerUp, Key.None, 0, 0))); break;
                case "click":
                    if (frame == int.MaxValue) throw Bad("a click needs the frame after it for the release");
                    list.Add((frame, 1, order, new Event(frame, Verb.PointerDown, Key.None, x, y)));
                    list.Add((frame + 1, 0, order + 1, new Event(frame + 1, Verb.PointerUp, Key.None, 0, 0)));
                    break;
                case "quit":
                    list.Add((frame, 1, order, new Event(frame, Verb.Quit, Key.None, 0, 0)));
                    if (quitFrame < 0 || frame < quitFrame) quitFrame = frame;
                    break;
            }
        }

        list.Sort(static (a, b) =>
            a.Frame != b.Frame ? a.Frame.CompareTo(b.Frame)
            : a.Phase != b.Phase ? a.Phase.CompareTo(b.Phase)
            : a.Order.CompareTo(b.Order));

        var events = new Event[list.Count];
        for (int i = 0; i < events.Length; i++) events[i] = list[i].Ev;
        return new InputScript(events, quitFrame, fileName);
    }

    /// <summary>
    /// Writes the events of loop frame <paramref name="frame"/> into <paramref name="state"/>; call it after
    /// <see cref="InputState.BeginFrame"/>. Keys and the pointer keep their state between frames until an
    /// event changes them. Frames are expected in rising order; events of skipped frames are applied late,
    /// in order. Going back to an earlier frame starts the script over. A wait looks at what the last frame
    /// showed (<see cref="Shows"/>).
    /// </summary>
    public void Apply(int frame, InputState state)
    {
        if (frame < _lastFrame) Reset();
        _lastFrame = frame;
        var events = _events;
        int now = frame - _held;
        while (_cursor < events.Length && events[_cursor].Frame <= now)
        {
            ref readonly var e = ref events[_cursor];
            if (e.Verb == Verb.Until)
            {
                if (!Waited(e, frame)) return;
                _waitsPassed++;
            }
            _cursor++;
            switch (e.Verb)
            {
                case Verb.KeyDown: state.SetKey(e.Key, true); break;
                case Verb.KeyUp: state.SetKey(e.Key, false); break;
                case Verb.PointerDown: state.PointerPosition = new Vector2(e.X, e.Y); state.PointerDown = true; break;
                case Verb.PointerMove: state.PointerPosition = new Vector2(e.X, e.Y); break;
                case Verb.PointerUp: state.PointerDown = false; break;
                case Verb.Quit: break;
                case Verb.Until: break;
            }
        }
    }

    /// <summary>Whether the wait <paramref name="e"/> is over on loop frame <paramref name="frame"/>; if not, the next frame is its frame again.</summary>
    bool Waited(in Event e, int frame)
    {
        if (Shows != null && Shows(e.Text!))
        {
            _waitingSince = -1;
            return true;
        }
        if (_waitingSince < 0) _waitingSince = frame;
        _held = frame + 1 - e.Frame;
        if (frame + 1 - _waitingSince >= e.Limit)
            _gaveUp ??= "input script " + _fileName + ", line " + e.Line + ": no label showed '" + e.Text + "' in the " + e.Limit
                        + " frames waited from frame " + _waitingSince;
        return false;
    }

    /// <summary>True from the first frame that has a <c>quit</c> line on (no wait before it holding the script), and once a wait gave up.</summary>
    public bool QuitRequested(int frame) =>
        _gaveUp != null || (_quitFrame >= 0 && frame - _held >= _quitFrame && _waitsPassed >= _waitsBeforeQuit);

    /// <summary>Starts playback from the beginning again.</summary>
    public void Reset()
    {
        _cursor = 0;
        _lastFrame = -1;
        _held = 0;
        _waitsPassed = 0;
        _waitingSince = -1;
        _gaveUp = null;
    }

    internal static bool TryParseKey(string name, out Key key)
    {
        if (name.StartsWith("KEY_", StringComparison.OrdinalIgnoreCase)) name = name[4..];
        return KeysByName.TryGetValue(name, out key);
    }

    static bool TryParseCoord(string s, out float v) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out v) && float.IsFinite(v);

    static IEnumerable<string> KnownKeyNames()
    {
        foreach (var k in Enum.GetValues<Key>())
            if (k is not (Key.None or Key.Count)) yield return k.ToString();
    }

    // Enum.TryParse would also accept numbers and comma lists; only the names are wanted.
    static Dictionary<string, Key> BuildKeyNames()
    {
        var d = new Dictionary<string, Key>(StringComparer.OrdinalIgnoreCase);
        foreach (var k in Enum.GetValues<Key>())
            if (k is not (Key.None or Key.Count)) d[k.ToString()] = k;
        return d;
    }
}
