/*
 * Checks that exceptions in frame callbacks neither stop the runtime nor flood its log. Two
 * objects carry a component that throws from all three callbacks, and 100 frames are run. The log
 * must then hold just the first failure of each callback, with totals added when an object is
 * destroyed or the runtime is disposed.
 */
namespace Skyhop.Engine.Tests.Core;

/// <summary>A component whose frame callbacks throw: the game goes on, the log gets one line per component and callback, then a count.</summary>
public class CallbackFailureTests
{
    sealed class Faulty : Component
    {
        public int Updates;
        protected internal override void FixedUpdate() => throw new InvalidOperationException("fixed");
        /// <summary>
        /// Counts before it throws, so Updates shows that the callback is still called after
        /// earlier failures.
        /// </summary>
        protected internal override void Update() { Updates++; throw new InvalidOperationException("update"); }
        protected internal override void LateUpdate() => throw new InvalidOperationException("late");
    }

    [Fact]
    public void Each_callback_is_logged_once_then_counted_and_the_count_logged_when_the_object_goes()
    {
        var rt = new Runtime();
        rt.Scenes.CreateEmpty("Test");
        var a = rt.CreateObject("a");
        var faulty = a.AddComponent<Faulty>();
        var b = rt.CreateObject("b");
        b.AddComponent<Faulty>();
        rt.Activate(a);
        rt.Activate(b);

        // Each frame lasts one fixed step, so FixedUpdate runs as often as Update, and the totals
        // below depend on that.
        rt.Frames(100, GameTime.FixedStep);

        Assert.Equal(100, faulty.Updates); // the frames went on
        var lines = rt.Log.Recent;
        foreach (var (what, obj) in new[] { ("FixedUpdate", "a"), ("Update", "a"), ("LateUpdate", "a"), ("FixedUpdate", "b"), ("Update", "b"), ("LateUpdate", "b") })
            Assert.Single(lines, l => l.StartsWith(what + " of Faulty on '" + obj + "' failed: InvalidOperationException", StringComparison.Ordinal));
        Assert.Equal(6, lines.Count);
        // 2 components × 3 callbacks × 100 frames.
        Assert.Equal(600, rt.ComponentFailures);

        Component.Destroy(a);
        // The total for a is looked for after one more frame. In that frame b fails again, hence
        // 101 for b below.
        rt.Frame(GameTime.FixedStep);
        Assert.Contains("Update of Faulty on 'a' failed 100 times in all", rt.Log.Recent);
        Assert.Contains("LateUpdate of Faulty on 'a' failed 100 times in all", rt.Log.Recent);

        rt.Dispose();
        Assert.Contains("Update of Faulty on 'b' failed 101 times in all", rt.Log.Recent);
    }
}
