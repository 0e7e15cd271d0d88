using System.Text.RegularExpressions;
using Skyhop.Desktop;
using Skyhop.Engine;
using Skyhop.Game;

namespace Skyhop.WalletBench;

/// <summary>What an upload is, and so what the service must answer it.</summary>
enum UploadKind
{
    /// <summary>A run played and uploaded for the first time: verified, stored, its money counted.</summary>
    Played,
    /// <summary>A run its player uploaded before: verified again and answered as the first time, counted once.</summary>
    Repeated,
    /// <summary>A played run changed afterwards: refused.</summary>
    Changed,
}

/// <summary>One upload of the benchmark: the file, which client sends it, what it is and what its play came to.</summary>
sealed record Upload(byte[] File, int Client, UploadKind Kind, RunOutcome Played);

/// <summary>
/// The runs the uploads are measured with: the levels' scripted plays (<c>tests/scripts/levelN-*.input</c>)
/// played as players play them, each in a game session of its own at a frame rate of its own (mostly the
/// game's 300 frames a second, some at 144 and 60) with every frame's time a little off the rate, as a
/// window's frames are, so no two runs are the same; a run is what the play came to (most win, some are
/// lost or left where a script's timing no longer fits). Among them, as players send them, runs sent again
/// and runs changed after they were played.
/// </summary>
static class RecordedRuns
{
    /// <summary>One upload in this many is a run its client sent before, and one in this many a changed run.</summary>
    const int RepeatEvery = 20, ChangedEvery = 20;
    static readonly int[] FrameRates = { 300, 300, 300, 144, 60 };
    /// <summary>The most a frame's time is off its rate, as a share of it.</summary>
    const double MaxJitter = 0.05;
    /// <summary>The frame rate the scripts count their frames in.</summary>
    const int ScriptRate = 60;
    /// <summary>A play that neither wins nor loses by then is left.</summary>
    const int MaxPlaySeconds = 120;

    sealed record Script(int Level, string Text, string Name);

    /// <summary>
    /// <paramref name="count"/> uploads for <paramref name="clients"/> clients (client <c>i % clients</c> sends
    /// upload i, in order) and <paramref name="spare"/> more played runs for warming up, recorded with the
    /// content in <paramref name="contentDir"/> and the scripts in <paramref name="scriptsDir"/>.
    /// </summary>
    public static (IReadOnlyList<Upload> Uploads, IReadOnlyList<Upload> Spare) Make(int count, int clients, int spare, string contentDir, string scriptsDir)
    {
        var scripts = Scripts(scriptsDir);
        var kinds = new UploadKind[count];
        for (int i = 0; i < count; i++)
            kinds[i] = i >= clients && i % RepeatEvery == RepeatEvery - 1 ? UploadKind.Repeated
                : i % ChangedEvery == ChangedEvery / 2 ? UploadKind.Changed : UploadKind.Played;
        // Every upload but a repeat is a play of its own; the spare ones come after them.
        var plays = Enumerable.Range(0, count).Where(i => kinds[i] != UploadKind.Repeated).Concat(Enumerable.Range(count, spare)).ToArray();
        string contentHash = GameBuild.ContentHash(contentDir);
        var runs = new RunFile[count + spare];
        Parallel.ForEach(plays, i => runs[i] = Play(contentDir, contentHash, scripts[i % scripts.Count], i));

        var uploads = new Upload[count];
        for (int i = 0; i < count; i++)
            uploads[i] = kinds[i] switch
            {
                // The same client's upload before, sent again (a changed run sent again is refused again).
                UploadKind.Repeated => uploads[i - clients] is { Kind: UploadKind.Changed } changed ? changed : uploads[i - clients] with { Kind = UploadKind.Repeated },
                UploadKind.Changed => new Upload(Change(runs[i], i), i % clients, UploadKind.Changed, runs[i].Outcome),
                _ => new Upload(runs[i].Encode(), i % clients, UploadKind.Played, runs[i].Outcome),
            };
        return (uploads, runs.Skip(count).Select((r, i) => new Upload(r.Encode(), i % clients, UploadKind.Played, r.Outcome)).ToArray());
    }

    static List<Script> Scripts(string dir)
    {
        var scripts = new List<Script>();
        foreach (var path in Directory.GetFiles(dir, "level*-*.input").Order(StringComparer.Ordinal))
        {
            var m = Regex.Match(Path.GetFileName(path), @"^level(\d+)-");
            scripts.Add(new Script(int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture), File.ReadAllText(path), Path.GetFileName(path)));
        }
        if (scripts.Count == 0) throw new FileNotFoundException("no level scripts (levelN-*.input) in " + dir);
        return scripts;
    }

    /// <summary>Play <paramref name="n"/>: the script played in a fresh session until its run ends, as recorded.</summary>
    static RunFile Play(string contentDir, string contentHash, Script script, int n)
    {
        var times = new Random(n);
        int fps = FrameRates[n % FrameRates.Length];
        double jitter = times.NextDouble() * MaxJitter;
        var input = InputScript.Parse(script.Text, script.Name);
        using var session = GameSession.Create(contentDir, null);
        var rt = session.Runtime;
        session.Runs.ContentHash = contentHash;
        session.Runs.NextSeed = n;
        session.Start(script.Level);
        long played = 0;
        for (int f = 0; session.Runs.Last == null && f < MaxPlaySeconds * fps; f++)
        {
            rt.Input.BeginFrame();
            input.Apply((int)(played * ScriptRate / GameTime.FlicksPerSecond), rt.Input);
            long flicks = GameTime.ToFlicks((1 + (times.NextDouble() * 2 - 1) * jitter) / fps);
            rt.FrameOfFlicks(flicks);
            played += flicks;
        }
        // A lost run's reload begins the next run at once: only a run still going is ended here.
        if (session.Runs.Last == null) session.Runs.FinishOpenRun();
        return session.Runs.Last ?? throw new InvalidOperationException(script.Name + " recorded no run");
    }

    /// <summary>A played run changed as a cheat or damage changes it: a byte flipped, or more money claimed (and the checksum written anew).</summary>
    static byte[] Change(RunFile run, int n)
    {
        if (n / ChangedEvery % 2 == 0)
        {
            var file = run.Encode();
            file[file.Length / 2] ^= 0x10;
            return file;
        }
        return new RunFile
        {
            Build = run.Build, Content = run.Content, Level = run.Level, Seed = run.Seed, Start = run.Start, Stored = run.Stored,
            Tape = run.Tape, Outcome = run.Outcome with { Money = run.Outcome.Money + 1 },
        }.Encode();
    }
}
