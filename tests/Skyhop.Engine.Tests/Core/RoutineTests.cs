/*
 * Checks when the steps of a routine run, what a yielded wait does and what ends a routine. The
 * constructor gives each test a runtime with one activated owner that has already been through a
 * frame. Routine bodies write to _steps; a test advances time through Frame or Frames and then
 * compares _steps and the handle's Running.
 */
using System.Collections;

namespace Skyhop.Engine.Tests.Core;

public class RoutineTests
{
    readonly Runtime _rt = Rt.New();
    readonly GameObject _go;
    readonly Probe _owner;
    readonly List<string> _steps = new();

    public RoutineTests()
    {
        _go = _rt.CreateObject("owner");
        _owner = _go.AddComponent<Probe>();
        _rt.Activate(_go);
        _rt.Frame(1 / 60.0);
    }

    /// <summary>
    /// One entry before the single yield and one after it, so _steps shows whether the wait has
    /// ended.
    /// </summary>
    IEnumerator Body(object? wait)
    {
        _steps.Add("first");
        yield return wait;
        _steps.Add("resumed");
    }

    /// <summary>
    /// Scale 0 stops only the game clock, so its 0.5 s wait is the one case that must not resume.
    /// </summary>
    public static TheoryData<string, float, bool> Waits => new()
    {
        { "game", 0f, false },
        { "game", 1f, true },
        { "real", 0f, true },
        { "real", 1f, true },
    };

    [Theory]
    [MemberData(nameof(Waits))]
    public void WaitSeconds_follow_scale_WaitRealSeconds_ignore_it(string clock, float timeScale, bool resumes)
    {
        _rt.Time.TimeScale = timeScale;
        object wait = clock == "game" ? new WaitSeconds(0.5f) : new WaitRealSeconds(0.5f);
        var r = _owner.StartRoutine(Body(wait));

        _rt.Frames(20); // 0.33 s
        Assert.Equal(new[] { "first" }, _steps);
        _rt.Frames(60); // 1.33 s in all
        Assert.Equal(resumes, _steps.Contains("resumed"));
        Assert.Equal(!resumes, r.Running);
    }

    [Fact]
    public void First_step_runs_inside_StartRoutine_yield_null_resumes_next_frame()
    {
        var r = _owner.StartRoutine(Body(null));
        Assert.Equal(new[] { "first" }, _steps);
        Assert.True(r.Running);
        _rt.Frame(1 / 60.0);
        Assert.Equal(new[] { "first", "resumed" }, _steps);
        Assert.False(r.Running);
    }

    [Fact]
    public void Routine_started_in_Update_resumes_on_the_following_frame_not_the_same()
    {
        IEnumerator Counting()
        {
            // Names each step after the frame it ran in and has no end, so a missed or doubled
            // resume shows in the numbers.
            for (int i = 0; ; i++) { _steps.Add("step" + _rt.Time.FrameCount); yield return null; }
        }
        bool started = false;
        _owner.OnUpdate = p => { if (!started) { started = true; p.StartRoutine(Counting()); } };
        // With the counter at 1 the expected steps are step2, step3 and step4; a resume within the
        // starting frame would repeat step2.
        var frame = _rt.Time.FrameCount + 1;
        _rt.Frames(3);
        Assert.Equal(new[] { "step" + frame, "step" + (frame + 1), "step" + (frame + 2) }, _steps);
    }

    [Theory]
    [InlineData("destroy")]
    [InlineData("deactivate")]
    [InlineData("stop")]
    public void Routine_ends_when_owner_destroyed_or_deactivated_or_stopped(string how)
    {
        IEnumerator Forever() { while (true) { _steps.Add("tick"); yield return null; } }
        var r = _owner.StartRoutine(Forever());
        _rt.Frame(1 / 60.0);
        // One tick came from inside StartRoutine, the other from the frame.
        Assert.Equal(2, _steps.Count);

        if (how == "destroy") _rt.Destroy(_go);
        else if (how == "deactivate") _go.SetActive(false);
        else _owner.StopRoutine(r);

        _rt.Frames(3);
        Assert.Equal(2, _steps.Count);
        Assert.False(r.Running);
        Assert.Equal(0, _rt.Routines.Count);
    }

    [Fact]
    public void Throwing_routine_is_logged_and_ends()
    {
        // Yields once first, so the exception is thrown inside Frame, which must return normally
        // although Rt.New turns CatchComponentErrors off.
        IEnumerator Bad() { yield return null; throw new InvalidOperationException("boom"); }
        var r = _owner.StartRoutine(Bad());
        _rt.Frame(1 / 60.0);
        Assert.False(r.Running);
        Assert.Contains(_rt.Log.Recent, l => l.Contains("boom"));
    }
}
