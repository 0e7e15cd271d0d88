
/*
 * Checks the settings store against real files: round trips, damaged or missing saves and their
 * backup, a save held by another store, and faults while reading or writing. Each test has its own
 * temporary folder and typically changes a store, flushes or disposes it, and opens another to see
 * what reached the disk. Disposing matters: it writes pending changes and gives up the lock, and a
 * store opened while an earlier one holds the save keeps its own changes in memory. The log and
 * the player notices show what was reported, and how often.
 */
namespace Skyhop.Engine.Tests.Core;

public sealed class SettingsTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("skyhop-settings-").FullName;
    /// <summary>
    /// This property hides the File class inside the test class, which is why calls to that class
    /// are written out as System.IO.File.
    /// </summary>
    string File => Path.Combine(_dir, "settings.json");
    readonly GameLog _log = new();

    public void Dispose()
    {
        // Some tests take write permission away from the folder; without giving it back, its
        // contents could not be deleted.
        Unprivileged.Mode(_dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// With asyncWrites off, a save is on disk when Flush returns, so a test can look at the files
    /// straight away.
    /// </summary>
    Settings Open() => new(File, _log, asyncWrites: false);

    /// <summary>What the folder holds besides the lock file every store leaves.</summary>
    string[] Left() => Directory.GetFileSystemEntries(_dir).Where(e => !e.EndsWith(Settings.LockSuffix, StringComparison.Ordinal)).ToArray();

    [Fact]
    public void Values_round_trip_through_the_file()
    {
        using (var s = Open())
        {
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
        // Compared with no tolerance: the text in the file must carry enough digits to give back
        // the very same float.
        Assert.Equal(0.35f, r.GetFloat("volume"));
        Assert.Equal(1e-6f, r.GetFloat("tiny"));
        Assert.Equal(int.MaxValue, r.GetInt("level.best-time"));
        Assert.Null(r.SetAsidePath);
    }

    [Fact]
    public void Change_without_flush_is_written_on_dispose()
    {
        // Flush is not called; the store is disposed at the end of this statement, and that must
        // write the change.
        using (var s = Open()) s.SetInt("a", 1);
        using var r = Open();
        Assert.Equal(1, r.GetInt("a"));
    }

    [Fact]
    public void Runtime_frame_flushes_changed_settings()
    {
        var s = Open();
        using var rt = new Runtime(s);
        s.SetInt("x", 5);
        rt.Frame(1 / 60.0);
        Assert.False(s.IsDirty);
        // The first store is still open, so this one reads the file as a second store would, and 5
        // must already be on disk.
        using var r = Open();
        Assert.Equal(5, r.GetInt("x"));
    }

    [Fact]
    public void HasKey_and_DeleteKey_survive_the_file()
    {
        using (var s = Open())
        {
            s.SetInt("keep", 1);
            s.SetFloat("drop", 2f);
            Assert.True(s.HasKey("drop"));
            s.DeleteKey("drop");
            Assert.False(s.HasKey("drop"));
            // Deleting a key that does not exist must pass without an error.
            s.DeleteKey("never-there");
            s.Flush();
        }
        using var r = Open();
        Assert.True(r.HasKey("keep"));
        Assert.False(r.HasKey("drop"));
    }

    [Fact]
    public void Absent_key_reads_zero_and_int_float_overwrite_each_other()
    {
        using var s = Open();
        Assert.Equal(0, s.GetInt("missing"));
        Assert.Equal(0f, s.GetFloat("missing"));
        Assert.False(s.HasKey("missing"));

        // A name holds one value whatever its type: the float replaces the int, reading it as an
        // int gives 2, and the snapshot has a single entry.
        s.SetInt("k", 3);
        s.SetFloat("k", 2.5f);
        Assert.Equal(2.5f, s.GetFloat("k"));
        Assert.Equal(2, s.GetInt("k"));
        Assert.Single(s.Snapshot());
    }

    /// <summary>
    /// The cases are bytes that do not parse, JSON of the wrong shape, and numbers that do not fit.
    /// The largest float is about 3.4e38, so 1e39 and -3.5e38 are beyond it, and 1e400 is beyond
    /// double as well; an int ends at 2147483647, below 3000000000. One bad value condemns the
    /// whole file, even with a valid Money beside it.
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
        { "float beyond single range", """{"version":1,"ints":{"Money":5},"floats":{"CheckpointX":1e39}}"""u8.ToArray() },
        { "negative float beyond single range", """{"floats":{"CheckpointY":-3.5e38}}"""u8.ToArray() },
        { "float beyond double range", """{"floats":{"CheckpointX":1e400}}"""u8.ToArray() },
        { "text where a float belongs", """{"floats":{"CheckpointX":"1.5"}}"""u8.ToArray() },
        { "true where a float belongs", """{"floats":{"CheckpointX":true}}"""u8.ToArray() },
        { "int beyond 32 bits", """{"ints":{"Money":3000000000}}"""u8.ToArray() },
        { "byte-order mark before garbage", [0xEF, 0xBB, 0xBF, (byte)'x'] },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void Damaged_file_is_set_aside_not_deleted_and_the_store_starts_empty(string name, byte[] content)
    {
        // The name only labels the case in the test results; the discard counts as a use of the
        // parameter.
        _ = name;
        System.IO.File.WriteAllBytes(File, content);
        using var s = Open();

        Assert.Empty(s.Snapshot());
        Assert.NotNull(s.SetAsidePath);
        Assert.True(System.IO.File.Exists(s.SetAsidePath));
        // The bytes must match at the new path while the old path is empty: the file was moved,
        // neither rewritten nor copied.
        Assert.Equal(content, System.IO.File.ReadAllBytes(s.SetAsidePath!));
        Assert.False(System.IO.File.Exists(File));
        Assert.Contains(_log.Recent, l => l.Contains("damaged"));

        // The fresh store saves normally afterwards, next to the set-aside copy.
        s.SetInt("coins", 1);
        s.Flush();
        using var r = Open();
        Assert.Equal(1, r.GetInt("coins"));
        // SetAsidePath tells what this store did on opening; the copy set aside earlier does not
        // show up in it.
        Assert.Null(r.SetAsidePath);
        Assert.True(System.IO.File.Exists(s.SetAsidePath));
    }

    [Theory]
    [InlineData("cut to 40 bytes")]
    [InlineData("missing")]
    public void A_damaged_or_missing_save_goes_on_from_a_whole_backup_which_no_fresh_save_replaces(string how)
    {
        const string whole = """{"version":1,"ints":{"Level":3,"Money":500},"floats":{"Volume":0.5}}""";
        System.IO.File.WriteAllText(File + Settings.BackupSuffix, whole);
        // The first 40 characters end right after "Money":5, in the middle of a number and with
        // both braces open, so the text no longer parses.
        if (how != "missing") System.IO.File.WriteAllText(File, whole.Replace("500", "510")[..40]);
        var notices = new PlayerNotices();
        using (var s = new Settings(File, _log, asyncWrites: false, notices))
        {
            Assert.Equal(SaveState.Restored, s.State);
            Assert.Equal((3, 500, 0.5f), (s.GetInt("Level"), s.GetInt("Money"), s.GetFloat("Volume")));
            Assert.Equal(how == "missing" ? [Settings.MissingNotice] : [Settings.RestoredNotice], notices.All);
            Assert.Equal(500, Saved(File, "Money")); // whole on disk again before the first frame
            // The backup trails the save by one. The flushes write 501, 502 and 503, and each
            // first keeps the save it replaces, so the backup ends at 502. The restored 500 is
            // whole, so it may take the backup's place.
            for (int i = 1; i <= 3; i++) { s.SetInt("Money", 500 + i); s.Flush(); }
        }
        Assert.Equal((3, 502), (Saved(File + Settings.BackupSuffix, "Level"), Saved(File + Settings.BackupSuffix, "Money")));
        using var r = Open();
        Assert.Equal(SaveState.Loaded, r.State);
        Assert.Equal((3, 503), (r.GetInt("Level"), r.GetInt("Money")));
        var aside = Left().Where(f => f.Contains(".damaged-")).ToArray();
        // The copy set aside still has its 40 bytes, so restoring did not touch the damaged file's
        // content. With no save there was nothing to set aside.
        if (how == "missing") Assert.Empty(aside);
        else Assert.Equal(40, new FileInfo(Assert.Single(aside)).Length);
    }

    /// <summary>
    /// Parses the file directly, because opening a Settings store to look would involve the lock
    /// and could restore or move files.
    /// </summary>
    static int Saved(string file, string key)
    {
        using var doc = System.Text.Json.JsonDocument.Parse(System.IO.File.ReadAllBytes(file));
        return doc.RootElement.GetProperty("ints").GetProperty(key).GetInt32();
    }

    [Fact]
    public void A_second_store_on_a_held_save_plays_it_in_memory_and_leaves_it_to_the_first()
    {
        using (var earlier = Open()) earlier.SetInt("Money", 22);
        var notices = new PlayerNotices();
        // Held without using, since it has to be disposed midway, before the next store is opened.
        var first = Open();
        using (var second = new Settings(File, _log, asyncWrites: false, notices))
        {
            Assert.Equal(SaveState.InUse, second.State);
            Assert.False(second.KeepsProgress);
            // The save can still be read while another store holds it; only writing is given up.
            Assert.Equal(22, second.GetInt("Money"));
            second.SetInt("Money", 44);
            // The 44 must stay in memory through this flush and through the dispose at the end of
            // the block; the 23 checked below would be lost otherwise.
            second.Flush();
            first.SetInt("Money", 23);
            first.Flush();
        }
        Assert.Equal([Settings.InUseNotice], notices.All);
        Assert.Equal(23, Saved(File, "Money"));
        first.Dispose();
        // The lock goes with the game that held it; so does one left by a game that ended without closing.
        System.IO.File.WriteAllText(File + Settings.LockSuffix, "left behind");
        using var next = Open();
        Assert.Equal(SaveState.Loaded, next.State);
        Assert.True(next.KeepsProgress);
        Assert.Equal(23, next.GetInt("Money"));
    }

    [Fact]
    public void Byte_order_mark_in_front_of_a_valid_save_is_accepted()
    {
        // The same three bytes also head a damaged case; valid JSON follows them here, so the mark
        // alone does not make a save damaged.
        System.IO.File.WriteAllBytes(File, [0xEF, 0xBB, 0xBF, .. """{"version":1,"ints":{"Money":12},"floats":{"CheckpointX":2.5}}"""u8]);
        using var s = Open();
        Assert.Equal(SaveState.Loaded, s.State);
        Assert.Equal(12, s.GetInt("Money"));
        Assert.Equal(2.5f, s.GetFloat("CheckpointX"));
        Assert.Null(s.SetAsidePath);
    }

    [Theory]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    [InlineData(float.NaN)]
    public void Non_finite_float_is_never_stored_and_the_save_still_works(float bad)
    {
        using (var s = Open())
        {
            // A good value goes in first, because a refused one must leave it standing. The key
            // "fresh" has no earlier value and must not come into being.
            s.SetFloat("CheckpointX", 4f);
            s.SetFloat("CheckpointX", bad);
            s.SetFloat("fresh", bad);
            s.SetInt("Money", 3);
            Assert.Equal(4f, s.GetFloat("CheckpointX"));
            Assert.False(s.HasKey("fresh"));
            s.Flush();
        }
        Assert.Single(_log.Recent, l => l.Contains("refused the value") && l.Contains("'CheckpointX'"));
        using var r = Open();
        // JSON has no number for infinity or NaN, so a stored one would endanger the whole file;
        // Loaded shows that the save stayed readable.
        Assert.Equal(SaveState.Loaded, r.State);
        Assert.Equal(4f, r.GetFloat("CheckpointX"));
        Assert.Equal(3, r.GetInt("Money"));
    }

    [SkippableFact]
    public void Unreadable_save_starts_fresh_in_memory_and_leaves_the_file_alone()
    {
        var bytes = """{"version":1,"ints":{"Money":500}}"""u8.ToArray();
        System.IO.File.WriteAllBytes(File, bytes);
        // The folder is open to every user while the file is open to none, so reading fails at the
        // file itself.
        Unprivileged.Mode(_dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute | UnixFileMode.GroupRead | UnixFileMode.GroupWrite
            | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherWrite | UnixFileMode.OtherExecute);
        Unprivileged.Mode(File, UnixFileMode.None);
        var notices = new PlayerNotices();
        Unprivileged.Run(() =>
        {
            using var s = new Settings(File, _log, asyncWrites: false, notices);
            Assert.Equal(SaveState.Unreadable, s.State);
            Assert.False(s.KeepsProgress);
            Assert.Empty(s.Snapshot());
            s.SetInt("Money", 1);
            s.Flush();
            Assert.Equal(1, s.GetInt("Money")); // the game plays on with progress in memory
        });
        Assert.Equal(bytes, System.IO.File.ReadAllBytes(File));
        // The save is alone in the folder: no copy set aside, no backup and no temporary file.
        Assert.Single(Left());
        Assert.Single(_log.Recent, l => l.Contains("could not be read") && l.Contains("left as it was"));
        Assert.Single(notices.All);
    }

    /// <summary>Things that are not files where the save or its backup belongs: opened, a pipe would wait forever and a device never ends.</summary>
    [SkippableTheory]
    [InlineData("named pipe", "save")]
    [InlineData("/dev/zero", "save")]
    [InlineData("named pipe", "backup")]
    public void What_is_not_a_regular_file_is_never_opened_and_left_alone(string what, string where)
    {
        Needs.Machine(OperatingSystem.IsLinux(), "named pipes and devices are arranged on Linux");
        var special = where == "save" ? File : File + Settings.BackupSuffix;
        if (what == "named pipe") Fifo.Make(special);
        else System.IO.File.CreateSymbolicLink(special, what);
        if (where == "backup") System.IO.File.WriteAllText(File, "{\"ints\":{\"Money\":"); // damaged: the backup is asked for
        var notices = new PlayerNotices();
        using (var s = new Settings(File, _log, asyncWrites: false, notices))
        {
            // In the save's place, a pipe or device means nothing is kept on disk. In the backup's
            // place it only rules out a restore: the damaged save is set aside and the store goes
            // on saving from empty.
            Assert.Equal(where == "save" ? SaveState.NotAFile : SaveState.SetAside, s.State);
            Assert.Equal(where != "save", s.KeepsProgress);
            for (int i = 0; i < 3; i++) { s.SetInt("Money", i); s.Flush(); } // a backup copied onto the pipe would block here
        }
        // A pipe is no link and has no target, hence null. For the device, the link must still
        // point to it and not have been replaced by a saved file.
        Assert.Equal(what == "named pipe" ? null : what, new FileInfo(special).LinkTarget);
        Assert.Equal(where == "save" ? [Settings.NotAFileNotice] : [Settings.SetAsideNotice], notices.All);
        // In the other cases nothing was written, so there is nothing to read back.
        if (where != "backup") return;
        using var r = Open();
        Assert.Equal(2, r.GetInt("Money"));
    }

    [Fact]
    public void Folder_where_the_save_belongs_is_left_alone_with_one_line_and_one_notice()
    {
        Directory.CreateDirectory(File);
        var notices = new PlayerNotices();
        using (var s = new Settings(File, _log, asyncWrites: false, notices))
        {
            Assert.Equal(SaveState.Folder, s.State);
            // Repeated saves must add nothing to the one log line and the one notice counted
            // below.
            for (int i = 0; i < 24; i++) { s.SetInt("Money", i); s.Flush(); }
        }
        Assert.True(Directory.Exists(File));
        Assert.Single(Left());
        Assert.Single(_log.Recent);
        Assert.Single(notices.All);
    }

    /// <summary>A damaged save that cannot be renamed: by a read-only folder, or by a name with no room for the suffix.</summary>
    [SkippableTheory]
    [InlineData("read-only folder")]
    [InlineData("name too long to extend")]
    public void Damaged_save_that_cannot_be_set_aside_is_kept_as_it_is_through_every_save(string how)
    {
        // Common file systems allow 255 bytes for a name, so 240 letters leave 15, too few for
        // what setting aside appends.
        var file = how == "read-only folder" ? File : Path.Combine(_dir, new string('s', 240));
        var damaged = "{\"ints\":{\"Money\":12"u8.ToArray();
        System.IO.File.WriteAllBytes(file, damaged);
        // Without write permission on the folder its files can be opened, but none can be renamed
        // or added.
        if (how == "read-only folder") Unprivileged.Mode(_dir, UnixFileMode.UserRead | UnixFileMode.UserExecute | UnixFileMode.GroupRead
            | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute);
        var notices = new PlayerNotices();
        // A local function, so the same steps can run directly or through Unprivileged.Run, as the
        // case needs.
        void Play()
        {
            using var s = new Settings(file, _log, asyncWrites: false, notices);
            Assert.Equal(SaveState.NotSetAside, s.State);
            Assert.Null(s.SetAsidePath);
            Assert.False(s.KeepsProgress);
            // These saves must not replace the damaged file: with no copy of it set aside, writing
            // would destroy the only one.
            for (int i = 0; i < 3; i++) { s.SetInt("Money", i); s.Flush(); }
        }
        if (how == "read-only folder") Unprivileged.Run(Play);
        else Play();
        Unprivileged.Mode(_dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);

        Assert.Equal(damaged, System.IO.File.ReadAllBytes(file));
        Assert.Single(Left()); // no backup, no temporary file, nothing renamed
        Assert.Single(_log.Recent, l => l.Contains("could not be set aside") && l.Contains("left as it was"));
        Assert.DoesNotContain(_log.Recent, l => l.Contains("set aside as"));
        Assert.Single(notices.All);
    }

    /// <summary>Faults met while saving, each arranged on real files: the game goes on and nothing is left behind.</summary>
    [SkippableTheory]
    [InlineData("data folder is a file")]
    [InlineData("folder appears where the save goes")]
    [InlineData("read-only data folder")]
    public void Failing_saves_never_throw_leave_no_temporary_files_and_are_logged_once_with_a_count(string fault)
    {
        var file = File;
        if (fault == "data folder is a file")
        {
            // With a plain file where the folder should be, no path below it can be created.
            System.IO.File.WriteAllText(Path.Combine(_dir, "data"), "a file");
            file = Path.Combine(_dir, "data", "settings.json");
        }
        if (fault == "read-only data folder")
            Unprivileged.Mode(_dir, UnixFileMode.UserRead | UnixFileMode.UserExecute | UnixFileMode.GroupRead
                | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute);
        var notices = new PlayerNotices();
        void Play()
        {
            using var s = new Settings(file, _log, asyncWrites: false, notices);
            Assert.Equal(SaveState.Fresh, s.State);
            // Created only after the store has opened; a folder that was there earlier would give
            // the state Folder and not Fresh.
            if (fault == "folder appears where the save goes") Directory.CreateDirectory(file);
            for (int i = 0; i < 24; i++) { s.SetInt("Money", i); s.Flush(); }
            Assert.True(s.SaveFailing);
            // The last value of the loop is still in memory although no save got through.
            Assert.Equal(23, s.GetInt("Money"));
        }
        if (fault == "read-only data folder") Unprivileged.Run(Play);
        else Play();
        Unprivileged.Mode(_dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);

        Assert.Empty(Directory.GetFiles(_dir, "*.tmp", SearchOption.AllDirectories));
        var failures = _log.Recent.Where(l => l.StartsWith("could not save the stored settings")).ToArray();
        Assert.Equal(2, failures.Length); // the first reason, then the count at exit
        Assert.Contains("failed 25 times in all", failures[1]); // 24 saves and the last try at exit
        // One notice for the player, however many saves fail.
        Assert.Equal(["Progress cannot be saved to disk: it lasts only until the game closes."], notices.All);
    }

    [Fact]
    public void Save_that_failed_is_written_by_the_next_one_once_the_fault_is_gone()
    {
        using var s = Open();
        Directory.CreateDirectory(File);
        s.SetInt("Money", 7);
        s.Flush();
        Assert.True(s.SaveFailing);
        // Without the recursive flag this works only on an empty folder, so it also shows that the
        // failed save left nothing inside.
        Directory.Delete(File);
        // Changing another key makes the store save again, and that save must also carry the Money
        // of 7 that failed to reach the disk.
        s.SetInt("Level", 2);
        s.Flush();
        Assert.False(s.SaveFailing);
        Assert.Contains(_log.Recent, l => l == "could save the stored settings again after failing once");
        using var r = Open();
        Assert.Equal((7, 2), (r.GetInt("Money"), r.GetInt("Level")));
    }

    [Fact]
    public void Large_store_is_serialised_off_the_frame_and_saved_whole()
    {
        const int keys = 400_000;
        var text = new System.Text.StringBuilder("{\"version\":1,\"ints\":{");
        for (int i = 0; i < keys; i++) text.Append(i == 0 ? "" : ",").Append("\"key").Append(i).Append("\":").Append(i);
        System.IO.File.WriteAllText(File, text.Append("},\"floats\":{}}").ToString());

        // Leaves asyncWrites out, unlike Open, because the test is about work done away from the
        // calling thread.
        using (var s = new Settings(File, _log))
        {
            s.SetInt("Money", 1);
            // This counter covers only the current thread, so what a background writer allocates
            // is not included.
            long before = GC.GetAllocatedBytesForCurrentThread();
            s.Flush();
            long spent = GC.GetAllocatedBytesForCurrentThread() - before;
            // Serialising the store here would take megabytes; handing over one change takes next to nothing.
            Assert.True(spent < 64 * 1024, "the frame's thread allocated " + spent + " bytes for the save");
        }
        using var r = Open();
        // All 400000 keys plus Money; the last key is key399999.
        Assert.Equal(keys + 1, r.Snapshot().Count);
        Assert.Equal((1, keys - 1), (r.GetInt("Money"), r.GetInt("key" + (keys - 1))));
    }

    [Fact]
    public void Temporary_files_of_a_killed_run_are_removed_at_the_next_start()
    {
        // Starts a short program and waits for its end, to get the id of a process that is no
        // longer running. Redirecting keeps its output out of the test run.
        using var gone = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("dotnet", "--version") { RedirectStandardOutput = true })!;
        gone.WaitForExit();
        // A temporary file's name is the save's name, a process id, 32 hex digits and ".tmp". The
        // id decides: this one belongs to an ended process and may go.
        var stale = File + "." + gone.Id + ".0123456789abcdef0123456789abcdef.tmp";
        // Carries the id of the test process, which is still running, so the file could be in use
        // and must stay.
        var ours = File + "." + Environment.ProcessId + ".fedcba9876543210fedcba9876543210.tmp";
        // Ends in ".tmp" but does not begin with the save's name, so it is not the store's to
        // remove.
        var other = Path.Combine(_dir, "notes.tmp");
        foreach (var f in new[] { stale, ours, other }) System.IO.File.WriteAllText(f, "x");

        using var s = Open();
        Assert.False(System.IO.File.Exists(stale));
        Assert.True(System.IO.File.Exists(ours));
        Assert.True(System.IO.File.Exists(other));
    }

    [Fact]
    public void Damaged_twice_in_a_row_both_copies_are_kept()
    {
        System.IO.File.WriteAllText(File, "first damage");
        using (var s1 = Open()) Assert.NotNull(s1.SetAsidePath);
        // Put in place after the first store has closed. The second copy needs a name of its own,
        // or it would overwrite the first.
        System.IO.File.WriteAllText(File, "second damage");
        using var s2 = Open();
        Assert.NotNull(s2.SetAsidePath);
        var kept = Left().Select(System.IO.File.ReadAllText).ToArray();
        Assert.Contains("first damage", kept);
        Assert.Contains("second damage", kept);
    }

    [Fact]
    public void Flush_leaves_no_temporary_files()
    {
        using var s = Open();
        for (int i = 0; i < 5; i++) { s.SetInt("n", i); s.Flush(); }
        s.Flush(); // nothing changed: no write
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp"));
        // The store above is still open, so this second one shows what the last flush of the loop
        // put on disk.
        Assert.Equal(4, Open().GetInt("n"));
    }

    [Fact]
    public void Async_writes_reach_the_file_by_dispose_with_no_temporary_files()
    {
        using (var s = new Settings(File, _log))
        {
            // Flushes can come faster than a background writer finishes, so values in between may
            // be passed over; dispose must wait until the last one, 19, is in the file.
            for (int i = 0; i < 20; i++) { s.SetInt("n", i); s.Flush(); }
        }
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp"));
        using var r = Open();
        Assert.Equal(19, r.GetInt("n"));
    }
}
