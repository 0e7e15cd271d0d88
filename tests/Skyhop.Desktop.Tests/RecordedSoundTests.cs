using System.Globalization;
using System.Text.Json;

namespace Skyhop.Desktop.Tests;

/// <summary>
/// The game played in a window into a sound card of the test's own (a PulseAudio null sink), and what that
/// card played, recorded and checked: when the music and the sounds are heard, that the music never runs
/// dry, carries no offset, and fades from one scene's music to the next.
/// </summary>
public class RecordedSoundTests
{
    /// <summary>Louder than this (of full scale) is heard; the game's quietest sound peaks far above it.</summary>
    const float Audible = 0.01f;
    const int SilentRunLimit = 16; // exactly silent samples in a row: the card got nothing to play

    static readonly TimeSpan FrameTolerance = TimeSpan.FromMilliseconds(20);
    /// <summary>The nice level a game whose frames are timed runs at; where this user may not, nice runs it as it is.</summary>
    const string AheadNice = "-10";

    /// <summary>
    /// A low tone in place of the music: its own steps from sample to sample are tiny, so a cut into it stands
    /// out, and it starts a quarter of the way into its cycle, at its trough, so a start without a fade does too.
    /// </summary>
    const string Tone = """
        loop: yes
        length: 1
        layer: tone
          wave: sine
          freq: 110
          start: 0.0022727
          duration: 1
          attack: 0
          release: 0
          volume: 0.5
        """;

    /// <summary>Plays the game in a window into the test's sound card and gives what the card played, and the run's report.</summary>
    static (Heard Heard, JsonElement Report) Play(TempDir dir, SoundServer sound, string settings, string? content,
        Action<IDictionary<string, string?>>? env, params string[] args) => Play(dir, sound, settings, content, env, false, args);

    /// <summary>
    /// As above; <paramref name="ahead"/> runs the game ahead of the machine's ordinary work where this user may
    /// (nice), for a test of when things happen in wall-clock time: other programs drawing flat out beside it
    /// then do not hold its frames up past their rate.
    /// </summary>
    static (Heard Heard, JsonElement Report) Play(TempDir dir, SoundServer sound, string settings, string? content,
        Action<IDictionary<string, string?>>? env, bool ahead, params string[] args)
    {
        var data = dir.File("data");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "settings.json"), settings);
        var report = dir.File("run.json");
        string[] common = ["--report", report, "--data-dir", data];
        if (content != null) common = [.. common, "--content", content];
        GameProcess.Result run;
        Heard heard;
        using (var recording = sound.Record())
        {
            string? nice = ahead ? SystemOpener.FindOnPath("nice", Environment.GetEnvironmentVariable("PATH")) : null;
            run = GameProcess.Run(dir, nice, nice != null ? ["-n", AheadNice] : [], e => { VirtualDisplay.Use(e); sound.Use(e); env?.Invoke(e); }, [.. args, .. common]);
            heard = recording.Stop();
        }
        Assert.True(run.Code == 0, run.Describe());
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        return (heard, doc.RootElement.Clone());
    }

    static string Settings(float music, float sound) => FormattableString.Invariant(
        $$"""{ "version": 1, "floats": { "Options.MusicVolume": {{music}}, "Options.SoundVolume": {{sound}} } }""");

    static DateTime FirstFrame(JsonElement report) =>
        DateTime.Parse(report.GetProperty("extra").GetProperty("firstFrameUtc").GetString()!, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind);

    static string ToneAsMusic(TempDir dir)
    {
        var content = dir.File("content");
        TempDir.CopyTree(HeadlessLevelTests.ContentDir(), content);
        File.WriteAllText(Path.Combine(content, "sounds", "music.sfx"), Tone);
        return content;
    }

    [SkippableFact]
    public void The_menu_music_is_heard_within_a_second_of_the_first_frame_and_carries_no_offset()
    {
        using var dir = new TempDir();
        using var sound = SoundServer.Start(dir);
        var (heard, report) = Play(dir, sound, Settings(music: 0.8f, sound: 1f), null, null, "--frames", "150", "--fps", "60");

        int from = heard.FirstAbove(Audible), to = heard.LastAbove(Audible);
        Assert.True(from >= 0, "the menu played nothing");
        var late = heard.TimeOf(from) - FirstFrame(report);
        Assert.True(late <= TimeSpan.FromSeconds(1), "the music came " + late.TotalMilliseconds + " ms after the first frame");
        Assert.InRange(heard.Offset(from, to), -0.005, 0.005);
    }

    [SkippableTheory]
    [InlineData(60)]
    [InlineData(300)]
    public void Level_one_won_by_script_plays_its_music_without_a_dropout(int fps)
    {
        using var dir = new TempDir();
        using var sound = SoundServer.Start(dir);
        // The script is written for 60 frames a second; at another rate each event comes that many times later.
        var script = dir.File("win.input");
        File.WriteAllLines(script, File.ReadLines(HeadlessLevelTests.Script("level1-win.input"))
            .Where(l => l.Length > 0 && !l.StartsWith('#'))
            .Select(l => l.Split(' ', 2))
            .Select(p => (int.Parse(p[0], CultureInfo.InvariantCulture) * fps / 60).ToString(CultureInfo.InvariantCulture) + " " + p[1]));
        string rate = fps.ToString(CultureInfo.InvariantCulture);
        // The sounds are turned off: what is heard is the music alone.
        var (heard, report) = Play(dir, sound, Settings(music: 1f, sound: 0f), ToneAsMusic(dir), null,
            "--scene", "1", "--capture-fps", rate, "--fps", rate, "--input", script);
        Assert.Equal("Winning", report.GetProperty("player").GetProperty("state").GetString());

        var first = FirstFrame(report);
        var last = first + TimeSpan.FromSeconds((report.GetProperty("frames").GetInt32() - 1) / (double)fps);
        int from = heard.FirstAbove(Audible), to = heard.LastAbove(Audible);
        Assert.True(from >= 0, "the level played nothing");
        Assert.True(heard.TimeOf(from) - first <= TimeSpan.FromSeconds(1), "the level's music started late");
        Assert.True(heard.TimeOf(to) >= last - TimeSpan.FromMilliseconds(100), "the music stopped before the game did");
        int silence = heard.LongestSilence(from, to);
        Assert.True(silence < SilentRunLimit, "the music ran dry for " + silence + " samples");
    }

    [SkippableFact]
    public void A_levels_first_sound_comes_with_its_first_frame_and_a_jump_is_heard_on_its_frame()
    {
        int[] jumps = [100, 190];
        // A busy machine can hold a frame up so long that the loop starts counting its frames afresh; a jump
        // before that cannot be placed in time, and the run is played again. The game runs ahead of the
        // machine's ordinary work, so that this is rare.
        const int Runs = 3;
        for (int run = 1; ; run++)
        {
            using var dir = new TempDir();
            using var sound = SoundServer.Start(dir);
            var script = dir.File("jumps.input");
            File.WriteAllLines(script, jumps.SelectMany(f => new[] { f + " keydown Space", f + 10 + " keyup Space" }));
            // The card's own buffer is held to 10 ms: the server's default of two periods of about 19 ms belongs
            // to the machine, and this measures the game's own delay.
            var (heard, report) = Play(dir, sound, Settings(music: 0f, sound: 1f), null, e => e["PULSE_LATENCY_MSEC"] = "10", ahead: true,
                "--scene", "1", "--frames", "260", "--fps", "60", "--capture-fps", "60", "--input", script);

            var first = FirstFrame(report);
            // The hero lands where the level starts on its first frame: heard with it, not lost while the sounds
            // were still being made.
            int landing = heard.FirstAbove(Audible);
            Assert.True(landing >= 0, "the level played nothing");
            var late = heard.TimeOf(landing) - first;
            Assert.True(late <= FrameTolerance, "the level's first sound came " + late.TotalMilliseconds + " ms after its first frame");

            var extra = report.GetProperty("extra");
            int scheduleFrame = int.Parse(extra.GetProperty("scheduleFrame").GetString()!, CultureInfo.InvariantCulture);
            if (scheduleFrame > jumps[0])
            {
                Assert.True(run < Runs, "in " + Runs + " runs the game fell behind its 60 frames a second after frame " + jumps[0]);
                continue;
            }
            var schedule = DateTime.Parse(extra.GetProperty("scheduleUtc").GetString()!, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind);
            foreach (int frame in jumps)
            {
                var due = schedule + TimeSpan.FromSeconds((frame - scheduleFrame) / 60.0);
                int from = heard.IndexAt(due - 1.5 * FrameTolerance);
                Assert.True(heard.Peak(from - heard.Rate / 20, from) <= Audible, "the hero was not standing quietly before the jump on frame " + frame);
                int jump = heard.FirstAbove(Audible, from);
                Assert.True(jump >= 0, "the jump on frame " + frame + " was not heard");
                var off = heard.TimeOf(jump) - due;
                Assert.True(off.Duration() <= FrameTolerance, "the jump on frame " + frame + " was heard " + off.TotalMilliseconds + " ms from its frame");
            }
            return;
        }
    }

    [SkippableFact]
    public void The_music_is_filled_by_a_thread_that_comes_before_the_machines_ordinary_work()
    {
        Needs.Machine(OperatingSystem.IsLinux() && MayRunRealTime(), "this user may not give a thread a real-time priority");
        using var dir = new TempDir();
        using var sound = SoundServer.Start(dir);
        var data = dir.File("data");
        bool seen = false;
        var run = GameProcess.RunWhile(dir, e => { VirtualDisplay.Use(e); sound.Use(e); }, game =>
        {
            // The game's only thread of its own that runs real-time is the sound device's.
            while (!game.HasExited && !(seen = RealTimeThreads(game.Id) > 0)) Thread.Sleep(20);
        }, "--frames", "120", "--fps", "60", "--data-dir", data);
        Assert.True(run.Code == 0, run.Describe());
        Assert.True(seen, "no thread of the game ran real-time");
    }

    /// <summary>Whether this process may make a thread real-time: it has CAP_SYS_NICE, or a real-time priority limit above 0.</summary>
    static bool MayRunRealTime()
    {
        const int SysNice = 23;
        var status = File.ReadLines("/proc/self/status").First(l => l.StartsWith("CapEff:", StringComparison.Ordinal));
        if ((ulong.Parse(status["CapEff:".Length..].Trim(), NumberStyles.HexNumber, CultureInfo.InvariantCulture) & (1UL << SysNice)) != 0) return true;
        var limit = File.ReadLines("/proc/self/limits").First(l => l.StartsWith("Max realtime priority", StringComparison.Ordinal));
        var soft = limit["Max realtime priority".Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries)[0];
        return soft == "unlimited" || int.Parse(soft, CultureInfo.InvariantCulture) > 0;
    }

    /// <summary>How many of a process's threads run under a real-time policy (field 41 of their stat, after the name in brackets).</summary>
    static int RealTimeThreads(int pid)
    {
        const int PolicyField = 41, FirstAfterName = 3, Fifo = 1, RoundRobin = 2;
        int count = 0;
        try
        {
            foreach (var task in Directory.GetDirectories("/proc/" + pid + "/task"))
            {
                string stat;
                try { stat = File.ReadAllText(Path.Combine(task, "stat")); }
                catch (IOException) { continue; } // the thread has just ended
                var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                int policy = int.Parse(fields[PolicyField - FirstAfterName], CultureInfo.InvariantCulture);
                if (policy is Fifo or RoundRobin) count++;
            }
        }
        catch (DirectoryNotFoundException) { } // the game has ended
        return count;
    }

    [SkippableFact]
    public void A_change_of_scene_fades_the_music_out_and_the_next_in()
    {
        using var dir = new TempDir();
        using var sound = SoundServer.Start(dir);
        var script = dir.File("to-level.input");
        // PLAY opens the map on frame 60; Enter starts its first level on frame 90 (1.5 s in).
        File.WriteAllLines(script, ["60 click 640 320", "90 keydown Enter", "91 keyup Enter"]);
        var (heard, report) = Play(dir, sound, Settings(music: 1f, sound: 0f), ToneAsMusic(dir), null,
            "--frames", "200", "--fps", "60", "--capture-fps", "60", "--input", script);
        Assert.Equal("1", report.GetProperty("sceneName").GetString());

        var first = FirstFrame(report);
        int Index(double seconds) => heard.IndexAt(first + TimeSpan.FromSeconds(seconds));
        int start = heard.FirstAbove(Audible);
        // The tone's own largest step, where it plays on undisturbed in the menu.
        float own = heard.LargestStep(Index(0.3), Index(0.9));
        float level = heard.Peak(Index(0.3), Index(0.9));
        Assert.True(level > Audible, "the menu's music was not playing");
        // Between the two scenes the music went quiet, faded out and in, rather than playing on or breaking off.
        // Frames come no sooner than their rate, so the change comes 1.5 s in or later: how much later is the
        // machine's, as a busy one takes longer to load the level. It is looked for until the level has played
        // a while (110 frames; the run's end is cut off by the closing device).
        int ms = heard.Rate / 1000, quiet = -1, until = heard.LastAbove(Audible) - heard.Rate / 2;
        float quietest = level;
        for (int i = Index(1.3); i + ms <= until && quiet < 0; i += ms)
        {
            float peak = heard.Peak(i, i + ms);
            quietest = Math.Min(quietest, peak);
            if (peak <= level * 0.05f) quiet = i;
        }
        Assert.True(quiet >= 0, $"no quiet moment between the scenes: at least {quietest:0.0000} where the music peaks at {level:0.0000}");
        // From the menu's first sound to well into the level: a second after the quiet moment.
        float largest = heard.LargestStep(start - heard.Rate / 100, Math.Min(quiet + heard.Rate, until));
        Assert.True(largest <= own * 1.25f + 2 / Heard.FullScale, $"a step of {largest:0.0000} where the music's own largest is {own:0.0000}");
    }
}
