using System.Diagnostics;
using Skyhop.Desktop;
using Skyhop.Game;

namespace Skyhop.Bench;

/// <summary>The game loaded into the benchmark's own process, headless, as the program runs it without a window.</summary>
internal sealed class InProcess : IDisposable
{
    const double FrameSeconds = 1.0 / 60;

    readonly GameSession _session;

    public InProcess(string content, int scene)
    {
        _session = GameSession.Create(content, dataDir: null);
        _session.Start(scene);
    }

    public BarePhysics PhysicsShape() => BarePhysics.ShapeOf(_session.Runtime.Physics.World, _session.Runtime.Physics.StillTriggers);

    /// <summary>
    /// Headless frames of scene <paramref name="scene"/> at 60 game frames a second, playing
    /// <paramref name="script"/> (from the start again, reloaded, whenever it ends), timed after the warm-up.
    /// </summary>
    public Figures TimeFrames(int scene, InputScript script, double warmupSeconds, double seconds)
    {
        var rt = _session.Runtime;
        rt.Scenes.LoadNow(scene);
        var figures = new Figures();
        var start = Stopwatch.GetTimestamp();
        int f = 0;
        while (true)
        {
            double wall = Stopwatch.GetElapsedTime(start).TotalSeconds;
            if (wall > warmupSeconds + seconds) break;
            if (script.QuitRequested(f))
            {
                rt.Scenes.LoadNow(scene);
                f = 0;
            }
            rt.Input.BeginFrame();
            script.Apply(f, rt.Input);
            long t0 = Stopwatch.GetTimestamp();
            rt.Frame(FrameSeconds);
            if (wall >= warmupSeconds) figures.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            f++;
        }
        return figures;
    }

    /// <summary>
    /// Whole plays of <paramref name="script"/> on scene <paramref name="scene"/>, each from a fresh load with the
    /// load's garbage collected before it starts; the frames after the first <paramref name="settleFrames"/> of
    /// each play are timed, the first <paramref name="warmupPlays"/> plays not at all. What a frame costs in the
    /// middle of a level, without a reload or its garbage falling inside the timing.
    /// </summary>
    public Figures TimePlays(int scene, InputScript script, int warmupPlays, int plays, int settleFrames)
    {
        var rt = _session.Runtime;
        var figures = new Figures();
        for (int p = 0; p < warmupPlays + plays; p++)
        {
            rt.Scenes.LoadNow(scene);
            GC.Collect();
            GC.WaitForPendingFinalizers();
            for (int f = 0; !script.QuitRequested(f); f++)
            {
                rt.Input.BeginFrame();
                script.Apply(f, rt.Input);
                long t0 = Stopwatch.GetTimestamp();
                rt.Frame(FrameSeconds);
                if (p >= warmupPlays && f >= settleFrames) figures.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            }
        }
        return figures;
    }

    /// <summary>Loads <paramref name="to"/> from <paramref name="from"/>, <paramref name="times"/> times, timing each load.</summary>
    public Figures TimeLoads(int from, int to, int times)
    {
        var scenes = _session.Runtime.Scenes;
        var figures = new Figures();
        for (int i = 0; i < times; i++)
        {
            scenes.LoadNow(from);
            long t0 = Stopwatch.GetTimestamp();
            scenes.LoadNow(to);
            figures.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        }
        return figures;
    }

    public void Dispose() => _session.Dispose();
}
