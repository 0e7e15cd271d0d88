/*
 * Checks the event writer JsonLinesAnalytics against real files: events land on disk as JSON
 * lines, nothing piles up in memory, and a failing path ends up in the log instead of throwing.
 * xUnit builds a new instance for each case, so each gets its own temporary folder and log, and
 * Dispose removes the folder. The tests call Progression, then read back the file, the Written
 * count and the log's Recent lines. The memory test relies on ReachableBytes, which walks the
 * writer's object graph by reflection.
 */
using System.Reflection;
using System.Runtime.InteropServices;
using System.Text.Json;
using Skyhop.Engine;
using Skyhop.Game.Services;

namespace Skyhop.Game.Tests;

public sealed class AnalyticsTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("skyhop-analytics-").FullName;
    readonly GameLog _log = new();

    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    [Fact]
    public void Events_are_strict_json_lines_without_a_byte_order_mark()
    {
        var path = Path.Combine(_dir, "analytics.jsonl");
        var a = new JsonLinesAnalytics(path, _log);
        a.Progression(ProgressionStatus.Start, "Level \"1\"");
        a.Progression(ProgressionStatus.Complete, "Level \"1\"");

        var bytes = File.ReadAllBytes(path);
        // A byte order mark would put 0xEF here, so the brace proves the first event starts at
        // byte 0.
        Assert.Equal((byte)'{', bytes[0]);
        // Close has not been called, so the lines must already be on disk. Each ends in a newline,
        // hence the empty third piece after the split.
        var lines = File.ReadAllText(path).Split('\n');
        Assert.Equal(["start", "complete", ""], lines.Select(l => l.Length == 0 ? "" : JsonDocument.Parse(l).RootElement.GetProperty("status").GetString()));
        Assert.Equal("Level \"1\"", JsonDocument.Parse(lines[0]).RootElement.GetProperty("level").GetString());
        Assert.Equal(2, a.Written);
    }

    [Fact]
    public void Events_are_written_out_not_kept()
    {
        var a = new JsonLinesAnalytics(Path.Combine(_dir, "analytics.jsonl"), _log);
        // One event before the baseline lets the writer set up what it keeps for good, so that
        // does not count as growth.
        a.Progression(ProgressionStatus.Start, "Level 1");
        long before = ReachableBytes(a);
        for (int i = 0; i < 10_000; i++) a.Progression(ProgressionStatus.Start, "Level 1");
        long kept = ReachableBytes(a) - before;
        Assert.True(kept <= 0, "10,000 events left " + kept + " more bytes behind");
        // 1 event before the baseline plus 10,000 after it: the memory check cannot pass by
        // dropping events.
        Assert.Equal(10_001, a.Written);
    }

    /// <summary>
    /// What an object holds: the bytes of the strings and arrays reachable from it through its fields. It
    /// measures this object's own graph, so what other threads allocate meanwhile does not count.
    /// </summary>
    static long ReachableBytes(object root)
    {
        const BindingFlags Fields = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        var seen = new HashSet<object>(ReferenceEqualityComparer.Instance);
        var todo = new Stack<object>();
        todo.Push(root);
        long bytes = 0;
        while (todo.TryPop(out var o))
        {
            if (!seen.Add(o)) continue;
            switch (o)
            {
                case string s: bytes += 2L * s.Length; continue;
                case Type or MemberInfo or Module or Assembly or Thread or SafeHandle: continue; // the runtime's, not the object's
                case Delegate d: if (d.Target != null) todo.Push(d.Target); continue;
                case Array arr:
                    var element = arr.GetType().GetElementType()!;
                    // An int[10] gives 40 / 10 = 4 bytes an element, 40 in all; a string[10]
                    // counts ten references here and its strings when they are popped. Math.Max
                    // keeps an empty array from dividing by zero.
                    bytes += (long)arr.Length * (element.IsPrimitive ? Buffer.ByteLength(arr) / Math.Max(1, arr.Length) : IntPtr.Size);
                    if (!element.IsPrimitive && !element.IsPointer) foreach (var item in arr) if (item != null) todo.Push(item);
                    continue;
            }
            // Reflection on a derived type leaves out the private fields of its bases, so each
            // level of the hierarchy is asked for its own.
            for (var t = o.GetType(); t != null; t = t.BaseType)
                foreach (var f in t.GetFields(Fields))
                    if (!f.FieldType.IsPrimitive && !f.FieldType.IsPointer && f.GetValue(o) is { } value) todo.Push(value);
        }
        return bytes;
    }

    [SkippableTheory]
    [InlineData("analytics.jsonl is a folder")]
    [InlineData("data folder is a file")]
    [InlineData("a device where the file belongs")]
    [InlineData("a named pipe where the file belongs")]
    public void A_write_that_fails_never_throws_and_is_logged_once_with_a_count(string fault)
    {
        var path = Path.Combine(_dir, "analytics.jsonl");
        switch (fault)
        {
            case "analytics.jsonl is a folder": Directory.CreateDirectory(path); break;
            case "data folder is a file":
                File.WriteAllText(Path.Combine(_dir, "data"), "");
                path = Path.Combine(_dir, "data", "analytics.jsonl");
                break;
            case "a device where the file belongs":
                Needs.Machine(File.Exists("/dev/full"), "no /dev/full");
                // /dev/full can be opened but refuses the bytes, so this fault comes at the write
                // and not at the open.
                File.CreateSymbolicLink(path, "/dev/full");
                break;
            case "a named pipe where the file belongs":
                Needs.Machine(OperatingSystem.IsLinux(), "named pipes are arranged on Linux");
                Fifo.Make(path); // opened, it would wait for a reader that never comes
                break;
        }
        var a = new JsonLinesAnalytics(path, _log);
        for (int i = 0; i < 5; i++) a.Progression(ProgressionStatus.Fail, "Level 1");
        a.Close();

        Assert.Equal(0, a.Written);
        // Five failures, two entries: one for the first failure, and one with the total, which is
        // known only after the fifth.
        Assert.Equal(2, _log.Recent.Count);
        Assert.StartsWith("could not write the analytics to analytics.jsonl: ", _log.Recent[0]);
        Assert.Contains("failed 5 times in all", _log.Recent[1]);
    }

    [Fact]
    public void Writing_again_after_a_fault_starts_on_a_whole_line()
    {
        var path = Path.Combine(_dir, "analytics.jsonl");
        var a = new JsonLinesAnalytics(path, _log);
        a.Progression(ProgressionStatus.Start, "Level 1");
        // A folder takes the file's place for the second event and is gone again for the third, so
        // the writer must find the path afresh to recover.
        File.Delete(path);
        Directory.CreateDirectory(path);
        a.Progression(ProgressionStatus.Fail, "Level 1");
        Directory.Delete(path);
        a.Progression(ProgressionStatus.Complete, "Level 1");

        // The first line went with the deleted file, and the failed event must not be queued and
        // written later, so one line is left.
        var lines = File.ReadAllLines(path);
        Assert.Equal("complete", JsonDocument.Parse(Assert.Single(lines)).RootElement.GetProperty("status").GetString());
        Assert.Contains(_log.Recent, l => l == "could write the analytics to analytics.jsonl again after failing once");
    }
}
