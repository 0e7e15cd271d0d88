using System.Text.Json;
using Skyhop.Engine;
using Skyhop.Game;

namespace Skyhop.Desktop.Tests;

/// <summary>The built program on data folders and report paths that fail: it plays on, or says why in one line.</summary>
public class DataFolderTests
{
    static readonly string WinScript = HeadlessLevelTests.Script("level1-win.input");
    static readonly string[] Win = WinOf(WinScript);

    static string[] WinOf(string script) => ["--headless", "--scene", "1", "--capture-fps", "60", "--input", script];

    static JsonElement Report(GameProcess.Result r)
    {
        Assert.True(r.Code == 0, r.Describe());
        using var doc = JsonDocument.Parse(File.ReadAllText(r.ReportPath!));
        return doc.RootElement.Clone();
    }

    /// <summary>
    /// A device or a named pipe where the save, the log and the analytics belong: none is opened (a pipe
    /// would hold the start for good, a device take or refuse every byte), the level still plays to its
    /// win with progress in memory, and the terminal says so once for the log and once for the save.
    /// </summary>
    [SkippableTheory]
    [InlineData("/dev/full")]
    [InlineData("named pipe")]
    public void Devices_and_named_pipes_in_the_data_folder_are_left_alone_and_the_level_still_plays_to_its_win(string what)
    {
        Needs.Machine(OperatingSystem.IsLinux() && File.Exists("/dev/full"), "devices and named pipes are arranged on Linux");
        using var dir = new TempDir();
        var data = Directory.CreateDirectory(dir.File("data")).FullName;
        string[] files = ["settings.json", "skyhop.log", "analytics.jsonl"];
        foreach (var name in files)
        {
            if (what == "named pipe") Fifo.Make(Path.Combine(data, name));
            else File.CreateSymbolicLink(Path.Combine(data, name), what);
        }

        var r = GameProcess.Run(dir, [.. Win, "--data-dir", data, "--report", dir.File("r.json")]);

        var root = Report(r);
        Assert.Equal("Winning", root.GetProperty("player").GetProperty("state").GetString());
        Assert.Equal(1, root.GetProperty("storedKeys").GetProperty("Level").GetInt32()); // progress in memory
        var kind = what == "named pipe" ? "a named pipe" : "a device";
        Assert.Equal(["skyhop: the log '" + Path.Combine(data, "skyhop.log") + "' is " + kind + ", not a regular file; it is left alone and the game runs without it",
            "skyhop: " + Settings.NotAFileNotice], r.ErrorLines);
        foreach (var name in files)
        {
            var file = new FileInfo(Path.Combine(data, name));
            Assert.Equal(what == "named pipe" ? null : what, file.LinkTarget);
            Assert.Equal(kind, FileKind.Special(file.FullName));
        }
    }

    /// <summary>
    /// The same where a level's kept run belongs beside a save that works: a pipe read for the run to beat
    /// would hold the game's exit for good (no signal ends it then), and /dev/zero would be read until the
    /// memory runs out. The win is played and saved, the run kept in memory only, the file left alone.
    /// </summary>
    [SkippableTheory]
    [InlineData("/dev/zero")]
    [InlineData("named pipe")]
    public void A_device_or_named_pipe_where_a_levels_kept_run_belongs_is_left_alone(string what)
    {
        Needs.Machine(OperatingSystem.IsLinux() && File.Exists(what == "named pipe" ? "/dev/null" : what), "devices and named pipes are arranged on Linux");
        using var dir = new TempDir();
        var data = Directory.CreateDirectory(dir.File("data")).FullName;
        var kept = Path.Combine(Directory.CreateDirectory(Path.Combine(data, RunKeeper.FolderName)).FullName, RunKeeper.FileName(1));
        if (what == "named pipe") Fifo.Make(kept);
        else File.CreateSymbolicLink(kept, what);

        var r = GameProcess.Run(dir, [.. Win, "--data-dir", data, "--report", dir.File("r.json")]);

        var root = Report(r);
        Assert.Equal("Winning", root.GetProperty("player").GetProperty("state").GetString());
        Assert.Contains("\"Level\": 1", File.ReadAllText(Path.Combine(data, "settings.json")));
        Assert.Empty(r.ErrorLines);
        var file = new FileInfo(kept);
        Assert.Equal(what == "named pipe" ? null : what, file.LinkTarget);
        Assert.Equal(what == "named pipe" ? "a named pipe" : "a device", FileKind.Special(kept));
        Assert.Contains(RunKeeper.FileName(1) + " is " + FileKind.Special(kept) + ", not a regular file; it is left alone", File.ReadAllText(Path.Combine(data, "skyhop.log")));
    }

    [Fact]
    public void A_second_game_on_a_data_folder_in_use_plays_in_memory_and_leaves_the_save_to_the_first()
    {
        using var dir = new TempDir();
        var data = Directory.CreateDirectory(dir.File("data")).FullName;
        var save = Path.Combine(data, "settings.json");
        File.WriteAllText(save, "{\"version\":1,\"ints\":{\"Money\":22},\"floats\":{}}");
        var before = File.ReadAllBytes(save);
        // The first game's hold on the folder, as it keeps it for its whole run.
        using (new FileStream(save + Settings.LockSuffix, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None))
        {
            var r = GameProcess.Run(dir, [.. Win, "--data-dir", data, "--report", dir.File("r.json")]);

            var root = Report(r);
            Assert.Equal("Winning", root.GetProperty("player").GetProperty("state").GetString());
            Assert.True(root.GetProperty("player").GetProperty("money").GetInt32() > 22, "the first game's money was not played on");
            Assert.Equal(["skyhop: " + Settings.InUseNotice], r.ErrorLines);
        }
        Assert.Equal(before, File.ReadAllBytes(save));
        Assert.Equal([save + Settings.LockSuffix], Directory.GetFiles(data).Where(f => f.StartsWith(save + ".", StringComparison.Ordinal))); // no backup, nothing set aside
    }

    [Fact]
    public void A_file_where_the_data_folder_belongs_still_plays_the_level_and_says_so()
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File("data"), "");

        var r = GameProcess.Run(dir, [.. Win, "--data-dir", dir.File("data"), "--report", dir.File("r.json")]);

        var root = Report(r);
        Assert.Equal("Winning", root.GetProperty("player").GetProperty("state").GetString());
        Assert.Equal(2, r.ErrorLines.Length);
        Assert.StartsWith("skyhop: cannot create the data folder '" + dir.File("data") + "'", r.ErrorLines[0]);
        Assert.Equal("skyhop: Progress cannot be saved to disk: it lasts only until the game closes.", r.ErrorLines[1]);
        Assert.Equal("", File.ReadAllText(dir.File("data")));
    }

    /// <summary>Folders and files an ordinary user may not write or read, played by that user ("nobody" when the tests run as root, from a copy of the game that user may read).</summary>
    [SkippableTheory]
    [InlineData("read-only data folder")]
    [InlineData("unreadable save")]
    [InlineData("damaged save in a read-only data folder")]
    public void Folders_the_player_may_not_write_still_give_a_whole_run_and_one_notice(string fault)
    {
        if (!OperatingSystem.IsLinux()) throw new SkipException("permission faults are only arranged on Linux");
        using var player = OrdinaryUser.Arrange();
        using var dir = new TempDir();
        var rw = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
        var all = rw | UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherWrite | UnixFileMode.OtherExecute;
        var readOnly = UnixFileMode.UserRead | UnixFileMode.UserExecute | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute;
        File.SetUnixFileMode(dir.Path, all);
        var data = Directory.CreateDirectory(dir.File("data")).FullName;
        var save = Path.Combine(data, "settings.json");
        File.WriteAllText(save, fault.StartsWith("damaged") ? "{\"ints\":{\"Money\":" : "{\"version\":1,\"ints\":{\"Money\":40},\"floats\":{}}");
        var before = File.ReadAllBytes(save);
        File.SetUnixFileMode(save, fault == "unreadable save" ? UnixFileMode.None : UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        File.SetUnixFileMode(data, fault == "unreadable save" ? all : readOnly);

        var r = player.Run(dir, [.. WinOf(player.Readable(WinScript)), "--data-dir", data, "--report", dir.File("r.json")]);
        File.SetUnixFileMode(data, rw);
        File.SetUnixFileMode(save, rw);

        var root = Report(r);
        Assert.Equal("Winning", root.GetProperty("player").GetProperty("state").GetString());
        Assert.Equal(1, root.GetProperty("storedKeys").GetProperty("Level").GetInt32()); // progress in memory
        Assert.Single(root.GetProperty("extra").GetProperty("notices").GetString()!.Split(" | "));
        Assert.Equal(before, File.ReadAllBytes(save));
        Assert.Equal(fault == "unreadable save" ? ["analytics.jsonl", "settings.json", "settings.json.lock", "skyhop.log", "wallet.db"] : ["settings.json"],
            Directory.GetFileSystemEntries(data).Select(Path.GetFileName).Order());
    }

    [SkippableTheory]
    [InlineData("report", "a folder")]
    [InlineData("report", "inside a file")]
    [InlineData("report", "/proc")]
    [InlineData("trace", "a folder")]
    [InlineData("trace", "inside a file")]
    [InlineData("trace", "/proc")]
    public void A_report_or_trace_that_cannot_be_written_is_a_usage_error_before_the_run(string file, string where)
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File("file"), "");
        var path = where switch
        {
            "a folder" => Directory.CreateDirectory(dir.File("reports")).FullName,
            "inside a file" => dir.File("file/r.json"),
            _ => "/proc/r.json",
        };
        Needs.Machine(where != "/proc" || Directory.Exists("/proc"), "no /proc");

        var r = GameProcess.Run(dir, "--headless", "--scene", "1", "--frames", "100000", "--" + file, path, "--data-dir", dir.File("data"));

        Assert.True(r.Code == 2, r.Describe());
        Assert.StartsWith("skyhop: cannot write the " + file + " '" + path + "': ", Assert.Single(r.ErrorLines));
        Assert.False(Directory.Exists(dir.File("data")), "the run started before the " + file + " was checked");
    }
}
