/*
 * Checks that the settings store keeps values across reopening, writes at the expected moments and
 * copes with a damaged file. Each test has its own temporary folder, and most write through one
 * store and then open a second on the same path, so the values must have come from disk. Open uses
 * synchronous writes, which lets a test read the file straight after a flush; one test uses the
 * asynchronous mode instead. Dispose removes the folder.
 */
namespace Skyhop.Engine.Tests.Core;

public sealed class SettingsTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("skyhop-settings-").FullName;
    /// <summary>
    /// Hides the File class inside this type, which is why the tests write System.IO.File in full.
    /// </summary>
    string File => Path.Combine(_dir, "settings.json");
    readonly GameLog _log = new();

    /// <summary>
    /// A folder that cannot be removed because of an IOException does not fail the test; other
    /// exceptions still do.
    /// </summary>
    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    Settings Open() => new(File, _log, asyncWrites: false);

    [Fact]
    public void Values_RoundTripThroughTheFile()
    {
        using (var s = Open())
        {
            // Values must return exactly, without tolerance. int.MaxValue would expose ints stored
            // as float, since 2147483647 rounds to 2147483648 there.
            s.SetInt("coins", 42);
            s.SetInt("negative", -7);
            s.SetFloat("volume", 0.35f);
            s.SetFloat("tiny", 1e-6f);
            s.SetInt("level.best-time", int.MaxValue);
            s.Flush();
        }
        using var r = Open();
        Assert.Equal(42, r.GetInt("coins"));
        Assert.Equal(-7, r.GetInt("negative"));
        Assert.Equal(0.35f, r.GetFloat("volume"));
        Assert.Equal(1e-6f, r.GetFloat("tiny"));
        Assert.Equal(int.MaxValue, r.GetInt("level.best-time"));
        Assert.Null(r.SetAsidePath);
    }

    [Fact]
    public void ChangeWithoutFlush_IsWrittenOnDispose()
    {
        // The using statement disposes the store before the next line opens the file again.
        using (var s = Open()) s.SetInt("a", 1);
        using var r = Open();
        Assert.Equal(1, r.GetInt("a"));
    }

    [Fact]
    public void RuntimeFrame_FlushesChangedSettings()
    {
        var s = Open();
        using var rt = new Runtime(s);
        s.SetInt("x", 5);
        rt.Frame(1 / 60.0);
        // Both the store and the runtime are still alive here, so the frame must have done the
        // write, not a Dispose.
        Assert.False(s.IsDirty);
        using var r = Open();
        Assert.Equal(5, r.GetInt("x"));
    }

    [Fact]
    public void HasKeyAndDeleteKey_SurviveTheFile()
    {
        using (var s = Open())
        {
            s.SetInt("keep", 1);
            s.SetFloat("drop", 2f);
            Assert.True(s.HasKey("drop"));
            s.DeleteKey("drop");
            Assert.False(s.HasKey("drop"));
            // Deleting a key that does not exist must be harmless.
            s.DeleteKey("never-there");
            s.Flush();
        }
        using var r = Open();
        Assert.True(r.HasKey("keep"));
        Assert.False(r.HasKey("drop"));
    }

    [Fact]
    public void AbsentKey_ReadsZero_AndIntFloatOverwriteEachOther()
    {
        using var s = Open();
        Assert.Equal(0, s.GetInt("missing"));
        Assert.Equal(0f, s.GetFloat("missing"));
        Assert.False(s.HasKey("missing"));

        s.SetInt("k", 3);
        s.SetFloat("k", 2.5f);
        Assert.Equal(2.5f, s.GetFloat("k"));
        // A key holds one value whatever its type: after 3 is replaced by 2.5, the int reads 2 and
        // the snapshot has a single entry.
        Assert.Equal(2, s.GetInt("k"));
        Assert.Single(s.Snapshot());
    }

    /// <summary>
    /// Some rows are not JSON at all, others are valid JSON of the wrong shape. One bad value is
    /// enough to reject the whole file.
    /// </summary>
    public static TheoryData<string, byte[]> Damaged => new()
    {
        { "garbage", "not json at all {{{"u8.ToArray() },
        { "empty file", Array.Empty<byte>() },
        { "zero-filled", new byte[512] },
        { "truncated", """{"version":1,"ints":{"coins":4"""u8.ToArray() },
        { "not an object", "[1,2,3]"u8.ToArray() },
        { "text where a number belongs", """{"ints":{"coins":"many"}}"""u8.ToArray() },
        { "fraction in ints", """{"ints":{"coins":1.5}}"""u8.ToArray() },
        { "ints not an object", """{"ints":5}"""u8.ToArray() },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void DamagedFile_IsSetAsideNotDeleted_AndTheStoreStartsEmpty(string name, byte[] content)
    {
        _ = name;
        System.IO.File.WriteAllBytes(File, content);
        using var s = Open();

        // Set aside means moved: the bytes are unchanged under the new path and nothing is left at
        // the old one.
        Assert.Empty(s.Snapshot());
        Assert.NotNull(s.SetAsidePath);
        Assert.True(System.IO.File.Exists(s.SetAsidePath));
        Assert.Equal(content, System.IO.File.ReadAllBytes(s.SetAsidePath!));
        Assert.False(System.IO.File.Exists(File));
        Assert.Contains(_log.Recent, l => l.Contains("damaged"));

        // The fresh store saves normally afterwards, next to the set-aside copy.
        s.SetInt("coins", 1);
        s.Flush();
        using var r = Open();
        Assert.Equal(1, r.GetInt("coins"));
        Assert.Null(r.SetAsidePath);
        Assert.True(System.IO.File.Exists(s.SetAsidePath));
    }

    [Fact]
    public void DamagedTwiceInARow_BothCopiesAreKept()
    {
        System.IO.File.WriteAllText(File, "first damage");
        using (var s1 = Open()) Assert.NotNull(s1.SetAsidePath);
        System.IO.File.WriteAllText(File, "second damage");
        using var s2 = Open();
        Assert.NotNull(s2.SetAsidePath);
        // Compared by content, because the names of the set-aside files are the store's choice.
        // The second must not overwrite the first.
        var kept = Directory.GetFiles(_dir).Select(System.IO.File.ReadAllText).ToArray();
        Assert.Contains("first damage", kept);
        Assert.Contains("second damage", kept);
    }

    [Fact]
    public void Flush_LeavesNoTemporaryFiles()
    {
        using var s = Open();
        // Writes 0 to 4, so 4 is the value expected below.
        for (int i = 0; i < 5; i++) { s.SetInt("n", i); s.Flush(); }
        s.Flush(); // nothing changed: no write
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp"));
        Assert.Equal(4, Open().GetInt("n"));
    }

    [Fact]
    public void AsyncWrites_ReachTheFileByDispose_WithNoTemporaryFiles()
    {
        using (var s = new Settings(File, _log))
        {
            // Twenty flushes follow each other without waiting. Dispose must finish the pending
            // writes, and the last value has to win, or the file would hold an older number than
            // 19.
            for (int i = 0; i < 20; i++) { s.SetInt("n", i); s.Flush(); }
        }
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp"));
        using var r = Open();
        Assert.Equal(19, r.GetInt("n"));
    }
}
