/*
 * Checks when a scene change takes effect: at once with LoadNow, at the end of a frame with Load,
 * and in a frame after preparation with LoadAsync. FakeScenes supplies the scenes in two stages:
 * Prepare, which may run on another thread, and Build, which turns the result into one object
 * whose Probe writes to the shared Calls list. The constructor loads Menu and runs a frame, so
 * each test begins with a live scene to replace.
 */
using Skyhop.Engine.Content;

namespace Skyhop.Engine.Tests.Core;

public class SceneLoadTests
{
    /// <summary>Three scenes; each builds one object named after it. Prepare can be held back with a gate.</summary>
    sealed class FakeScenes : ISceneSource
    {
        public IReadOnlyList<SceneEntry> Scenes { get; } =
            new[] { new SceneEntry("Menu", "menu"), new SceneEntry("Level1", "l1"), new SceneEntry("Level2", "l2") };
        /// <summary>
        /// Open from the start; a test calls Reset to hold Prepare back and Set to let it go on.
        /// </summary>
        public ManualResetEventSlim Gate = new(true);
        public List<string> Calls = new();

        public int PreparedOnThread, Prepares;
        public Exception? Fault;
        public object Prepare(int index)
        {
            // After ten seconds Prepare goes on anyway, so a gate left closed delays a run but
            // cannot hang it.
            Gate.Wait(TimeSpan.FromSeconds(10));
            Interlocked.Increment(ref Prepares);
            PreparedOnThread = Environment.CurrentManagedThreadId;
            // Thrown after the count and the thread are noted, so a failing call is counted too.
            if (Fault != null) throw Fault;
            return "prepared:" + index;
        }

        public void Build(Runtime rt, Scene scene, object prepared)
        {
            // For the scene with index 2 only "prepared:2" passes, so a result meant for another
            // scene fails the test here.
            Assert.Equal("prepared:" + scene.BuildIndex, prepared);
            var go = rt.CreateObject(scene.Name + "Object", scene: scene);
            // The scene name as Id gives entries such as "Level2.Update", which tell the old
            // scene's callbacks from the new one's.
            go.AddComponent(new Probe { Calls = Calls, Id = scene.Name });
            rt.Activate(go);
        }
    }

    readonly Runtime _rt = new() { CatchComponentErrors = false };
    readonly FakeScenes _src = new();

    public SceneLoadTests()
    {
        _rt.Scenes.SetSource(_src);
        _rt.Scenes.LoadNow(0);
        _rt.Frame(1 / 60.0);
    }

    [Fact]
    public void A_scene_read_ahead_is_prepared_once_and_only_for_its_own_load()
    {
        // Drops the count left by the constructor's load of Menu. A total of 1 after ReadAhead and
        // LoadNow then shows that the load used the result read ahead.
        _src.Prepares = 0;
        _rt.Scenes.ReadAhead(1);
        _rt.Scenes.LoadNow(1);
        Assert.Equal(1, _src.Prepares);
        Assert.Equal("Level1", _rt.Scenes.Active.Name);

        // Another scene than the one read ahead is prepared as always (Build checks it got its own).
        _rt.Scenes.ReadAhead(2);
        _rt.Scenes.LoadNow(0);
        Assert.Equal("Menu", _rt.Scenes.Active.Name);

        // What went wrong reading ahead is thrown by the load, as if it had been read there.
        _src.Fault = new ContentException("l2", null, null, "bad map");
        // ReadAhead itself must not throw here; the fault is kept for the load that asks for this
        // scene.
        _rt.Scenes.ReadAhead(2);
        Assert.Equal("bad map", Assert.Throws<ContentException>(() => _rt.Scenes.LoadNow(2)).Problem);
    }

    [Fact]
    public void Load_scene_during_frame_happens_at_the_end_of_that_frame()
    {
        var menuObj = _rt.FindByName("MenuObject")!;
        var probe = menuObj.GetComponent<Probe>()!;
        string? sceneInLateUpdate = null;
        // The hook removes itself, so the load is requested once.
        probe.OnUpdate = _ => { _rt.Scenes.Load(1); probe.OnUpdate = null; };
        // LateUpdate comes after Update in the same frame, so the spy shows whether the swap
        // waited for the frame to finish.
        var late = menuObj.AddComponent<LateSpy>();
        late.Seen = () => sceneInLateUpdate = _rt.Scenes.Active.Name;

        _rt.Frame(1 / 60.0);

        Assert.Equal("Menu", sceneInLateUpdate); // still the old scene for the rest of the frame
        Assert.Equal("Level1", _rt.Scenes.Active.Name);
        Assert.Equal(1, _rt.Scenes.Active.BuildIndex);
        Assert.NotNull(_rt.FindByName("Level1Object"));
        Assert.False(menuObj.IsAlive);
        Assert.False(probe.IsAlive);
        Assert.Null(_rt.FindByName("MenuObject"));
        Assert.Contains("Menu.OnDestroy", _src.Calls);
        Assert.DoesNotContain(menuObj, _rt.Objects);
    }

    class LateSpy : Component
    {
        public Action? Seen;
        protected internal override void LateUpdate() => Seen?.Invoke();
    }

    [Fact]
    public void Old_scene_objects_get_no_callbacks_after_load()
    {
        _rt.Scenes.Load(2);
        _rt.Frame(1 / 60.0);
        // Drops what was recorded up to and during the swap, such as Menu's OnDestroy, so only
        // later frames are judged.
        _src.Calls.Clear();
        _rt.Frames(3);
        Assert.DoesNotContain(_src.Calls, c => c.StartsWith("Menu."));
        Assert.Contains("Level2.Update", _src.Calls);
    }

    [Fact]
    public void A_loaded_scene_runs_no_physics_step_for_time_left_over_from_the_scene_before()
    {
        _rt.Scenes.Load(1);
        _rt.Frame(1 / 30.0); // one step, and 0.013 s towards the next one left over
        _src.Calls.Clear();

        _rt.Frame(0.01); // with the time left over this would make a whole step
        Assert.DoesNotContain("Level1.FixedUpdate", _src.Calls);
        // The first frame's figures give a step of 0.033 - 0.013 = 0.02 s. Without a carry-over,
        // 0.01 + 0.01 reaches it only now; with it, 0.013 + 0.01 = 0.023 would have passed it one
        // frame earlier.
        _rt.Frame(0.01);
        Assert.Contains("Level1.FixedUpdate", _src.Calls);
    }

    [Fact]
    public void DontDestroyOnLoad_survives_loads_and_stays_alive()
    {
        var keeper = _rt.CreateObject("Keeper");
        var child = _rt.CreateObject("KeeperChild", keeper.Transform);
        var p = (Probe)child.AddComponent(new Probe { Calls = _src.Calls, Id = "Keeper" });
        _rt.Activate(keeper);
        // Called on the child, yet the root must survive as well, since keeping only part of a
        // tree would cut the child from its parent.
        _rt.DontDestroyOnLoad(child); // keeps the whole tree

        _rt.Scenes.Load(1);
        _rt.Frame(1 / 60.0);
        // The first load was queued for the end of a frame and this one is immediate, so the
        // keeper passes through both kinds.
        _rt.Scenes.LoadNow(2);
        _src.Calls.Clear();
        _rt.Frames(2);

        Assert.True(keeper.IsAlive);
        Assert.True(child.IsAlive);
        Assert.True(p.IsActiveAndEnabled);
        Assert.Same(_rt.Scenes.Persistent, child.Scene);
        Assert.Same(keeper, _rt.FindByName("Keeper"));
        Assert.Contains("Keeper.Update", _src.Calls);
        Assert.DoesNotContain("Keeper.OnDestroy", _src.Calls);
    }

    [Fact]
    public async Task Load_scene_async_completes_on_a_later_frame()
    {
        // Closed before the load is requested, so preparation is certain to be unfinished during
        // the checks that follow.
        _src.Gate.Reset();
        var load = _rt.Scenes.LoadAsync(2);
        Assert.False(load.IsDone);

        _rt.Frames(2);
        Assert.False(load.IsDone);
        // Progress stays at or below 0.9 until the swap; the value 1 is kept for a finished load.
        Assert.InRange(load.Progress, 0f, 0.9f);
        Assert.Equal("Menu", _rt.Scenes.Active.Name);
        Assert.NotNull(_rt.FindByName("MenuObject"));

        _src.Gate.Set();
        // The time limit turns a preparation that never ends into a failed test.
        await load.Task!.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.False(load.IsDone); // ready, but only swapped in by a frame
        _rt.Frame(1 / 60.0);

        Assert.True(load.IsDone);
        Assert.Equal(1f, load.Progress);
        Assert.Null(load.Error);
        Assert.Equal("Level2", _rt.Scenes.Active.Name);
        Assert.NotNull(_rt.FindByName("Level2Object"));
        Assert.Null(_rt.FindByName("MenuObject"));
    }

    [Fact]
    public async Task Load_scene_async_held_back_until_activation_allowed()
    {
        var load = _rt.Scenes.LoadAsync(1);
        // Set before any frame has run. Since only a frame swaps a scene in, a preparation that is
        // already finished cannot get ahead of this line.
        load.AllowActivation = false;
        await load.Task!.WaitAsync(TimeSpan.FromSeconds(10));
        _rt.Frames(3);
        Assert.False(load.IsDone);
        // Exactly 0.9 means prepared but not yet swapped in.
        Assert.Equal(0.9f, load.Progress);
        Assert.Equal("Menu", _rt.Scenes.Active.Name);

        load.AllowActivation = true;
        _rt.Frame(1 / 60.0);
        Assert.True(load.IsDone);
        Assert.Equal("Level1", _rt.Scenes.Active.Name);
    }

    [Fact]
    public void A_repeatable_run_prepares_background_loads_at_once_and_swaps_them_in_at_the_end_of_the_frame()
    {
        _rt.Scenes.PrepareInForeground = true;
        var load = _rt.Scenes.LoadAsync(1);
        // Prepare has already run inside LoadAsync, on the calling thread; only the swap is left
        // for the frame.
        Assert.Equal(Environment.CurrentManagedThreadId, _src.PreparedOnThread);
        Assert.True(load.Task!.IsCompleted);
        Assert.Equal("Menu", _rt.Scenes.Active.Name);
        _rt.Frame(1 / 60.0);
        Assert.True(load.IsDone);
        Assert.Equal("Level1", _rt.Scenes.Active.Name);
    }

    /// <summary>
    /// The list has indexes 0 to 2, so these lie just outside each end. The request itself must
    /// throw, with no wait for a frame, and Menu stays active.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(3)]
    public void Loading_a_scene_not_in_the_list_throws(int index)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => _rt.Scenes.Load(index));
        Assert.Throws<ArgumentOutOfRangeException>(() => _rt.Scenes.LoadAsync(index));
        Assert.Equal("Menu", _rt.Scenes.Active.Name);
    }
}
