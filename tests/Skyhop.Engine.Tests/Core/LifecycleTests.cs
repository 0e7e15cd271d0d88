/*
 * Checks the order and number of component callbacks. Probes write strings such as "a.Awake" into
 * one shared list, and each test compares that list with the sequence it expects. A test builds
 * objects that stay silent until Activate, attaches probes through Make, then moves the Runtime
 * forward by hand with Frame or Frames. Clearing the list between phases makes each comparison
 * cover one phase alone. xUnit builds a new instance of the class for each test, so no runtime or
 * list is shared between tests.
 */
namespace Skyhop.Engine.Tests.Core;

public class LifecycleTests
{
    readonly Runtime _rt = Rt.New();
    readonly List<string> _calls = new();

    Probe Make(GameObject go, string id)
    {
        // Added ready-made so a live object's Awake lands in the shared list too.
        return (Probe)go.AddComponent(new Probe { Calls = _calls, Id = id });
    }

    /// <summary>The calls without FixedUpdate, for checks where accumulated time may add a step.</summary>
    string[] Seen => _calls.Where(c => !c.EndsWith(".FixedUpdate")).ToArray();

    [Fact]
    public void Awake_and_OnEnable_at_activate_Start_before_FixedUpdate_and_Update_LateUpdate_last()
    {
        var go = _rt.CreateObject("a");
        Make(go, "a");
        var child = _rt.CreateObject("b", go.Transform);
        Make(child, "b");

        _rt.Activate(go);
        // Activating the root reaches the child too, and the whole subtree gets Awake before the
        // first OnEnable, so an OnEnable may rely on its relatives being awake.
        Assert.Equal(new[] { "a.Awake", "b.Awake", "a.OnEnable", "b.OnEnable" }, _calls);

        _calls.Clear();
        _rt.Frame(GameTime.FixedStep); // exactly one physics step
        // The phases run one after the other over both objects: b has started before a gets its
        // first FixedUpdate.
        Assert.Equal(new[]
        {
            "a.Start", "b.Start", "a.FixedUpdate", "b.FixedUpdate",
            "a.Update", "b.Update", "a.LateUpdate", "b.LateUpdate",
        }, _calls);

        // The frame above spent its time exactly on one step and left nothing over, so the full
        // list can be compared here without filtering through Seen.
        _calls.Clear();
        _rt.Frame(1 / 60.0); // no physics step: 0.0167 s is under the step
        Assert.Equal(new[] { "a.Update", "b.Update", "a.LateUpdate", "b.LateUpdate" }, _calls);
    }

    [Fact]
    public void Nothing_runs_before_activate()
    {
        var go = _rt.CreateObject("a");
        Make(go, "a");
        _rt.Frames(3);
        Assert.Empty(_calls);
    }

    [Fact]
    public void Disabled_component_gets_no_Update_and_OnEnable_again_when_re_enabled()
    {
        var go = _rt.CreateObject("a");
        var p = Make(go, "a");
        _rt.Activate(go);
        _rt.Frame(1 / 60.0);

        _calls.Clear();
        p.Enabled = false;
        _rt.Frames(2);
        // This compares the unfiltered list, so a stray FixedUpdate on the disabled component
        // would fail the test as well.
        Assert.Equal(new[] { "a.OnDisable" }, _calls);

        _calls.Clear();
        p.Enabled = true;
        _rt.Frame(1 / 60.0);
        Assert.Equal(new[] { "a.OnEnable", "a.Update", "a.LateUpdate" }, Seen); // Start does not run twice
    }

    [Fact]
    public void Component_disabled_before_its_first_frame_starts_when_enabled()
    {
        var go = _rt.CreateObject("a");
        var p = Make(go, "a");
        p.Enabled = false;
        _rt.Activate(go);
        _rt.Frames(2);
        // Awake depends on the object being active, not on Enabled; OnEnable and Start are held
        // back until the component is switched on.
        Assert.Equal(new[] { "a.Awake" }, _calls);

        _calls.Clear();
        p.Enabled = true;
        _rt.Frame(1 / 60.0);
        Assert.Equal(new[] { "a.OnEnable", "a.Start", "a.Update", "a.LateUpdate" }, Seen);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Component_switched_off_after_activate_but_before_its_first_frame_starts_only_once_back_on(bool wholeObject)
    {
        var go = _rt.CreateObject("a");
        var p = Make(go, "a");
        _rt.Activate(go);
        // Both ways of switching off must give the same calls, so one expected list serves both
        // cases.
        void Switch(bool on) { if (wholeObject) go.SetActive(on); else p.Enabled = on; }

        Switch(false);
        _rt.Frames(2);
        // Start was still owed from the activation, and it must not run in these two frames while
        // the component is off.
        Assert.Equal(new[] { "a.Awake", "a.OnEnable", "a.OnDisable" }, _calls);

        _calls.Clear();
        Switch(true);
        _rt.Frames(2);
        // The second frame shows that the late Start is not repeated.
        Assert.Equal(new[] { "a.OnEnable", "a.Start", "a.Update", "a.LateUpdate", "a.Update", "a.LateUpdate" }, Seen);
    }

    [Fact]
    public void SetActive_false_on_parent_disables_children_and_true_brings_them_back()
    {
        var parent = _rt.CreateObject("parent");
        var child = _rt.CreateObject("child", parent.Transform);
        var grandchild = _rt.CreateObject("grandchild", child.Transform);
        Make(child, "c");
        var g = Make(grandchild, "g");
        _rt.Activate(parent);
        _rt.Frame(1 / 60.0);

        _calls.Clear();
        parent.SetActive(false);
        // ActiveSelf is the child's own flag and stays true, while ActiveInHierarchy also depends
        // on the ancestors. That kept flag is how the child comes back when the parent does.
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);
        Assert.False(g.IsActiveAndEnabled);
        _rt.Frames(2);
        Assert.Equal(new[] { "c.OnDisable", "g.OnDisable" }, _calls);

        _calls.Clear();
        parent.SetActive(true);
        _rt.Frame(1 / 60.0);
        // Neither Awake nor Start appears: both ran before the switch-off and happen once in a
        // component's life.
        Assert.Equal(new[] { "c.OnEnable", "g.OnEnable", "c.Update", "g.Update", "c.LateUpdate", "g.LateUpdate" }, Seen);
    }

    [Fact]
    public void Child_inactive_at_activate_awakes_only_when_activated()
    {
        var parent = _rt.CreateObject("parent");
        var child = _rt.CreateObject("child", parent.Transform);
        Make(child, "c");
        child.SetActive(false);
        _rt.Activate(parent);
        _rt.Frame(1 / 60.0);
        Assert.Empty(_calls);

        child.SetActive(true);
        // No frame runs in between, so both calls must come from within SetActive itself.
        Assert.Equal(new[] { "c.Awake", "c.OnEnable" }, _calls);
    }

    [Fact]
    public void Destroy_is_alive_false_at_once_OnDestroy_at_end_of_frame()
    {
        var killer = _rt.CreateObject("killer");
        var victim = _rt.CreateObject("victim");
        var child = _rt.CreateObject("victimChild", victim.Transform);
        var k = Make(killer, "k");
        Make(victim, "v");
        var c = Make(child, "c");
        _rt.Activate(killer);
        _rt.Activate(victim);
        _rt.Frame(1 / 60.0);

        // Starts as true so that the test fails if the hook below never runs.
        bool aliveRightAfter = true;
        k.OnUpdate = _ =>
        {
            // The hook runs in each later frame too; this keeps it from destroying the victim a
            // second time.
            if (!victim.IsAlive) return;
            _rt.Destroy(victim);
            // Death spreads at once to the child object and its component, though their OnDestroy
            // is still to come.
            aliveRightAfter = victim.IsAlive || child.IsAlive || c.IsAlive;
            Assert.DoesNotContain("v.OnDestroy", _calls);
        };
        _calls.Clear();
        _rt.Frame(1 / 60.0);

        Assert.False(aliveRightAfter);
        Assert.Contains("v.OnDestroy", _calls);
        Assert.Contains("c.OnDestroy", _calls);
        // OnDestroy comes after the frame's LateUpdate pass, and OnDisable comes before it.
        Assert.True(_calls.IndexOf("v.OnDestroy") > _calls.LastIndexOf("k.LateUpdate"));
        Assert.True(_calls.IndexOf("v.OnDisable") < _calls.IndexOf("v.OnDestroy"));
        Assert.Null(_rt.FindByName("victim"));
        Assert.DoesNotContain(victim, _rt.Objects);

        _calls.Clear();
        _rt.Frame(1 / 60.0);
        Assert.DoesNotContain(_calls, s => s.StartsWith("v.") || s.StartsWith("c."));
    }

    [Fact]
    public void Destroy_twice_OnDestroy_once()
    {
        var go = _rt.CreateObject("a");
        Make(go, "a");
        _rt.Activate(go);
        _rt.Destroy(go);
        // The object is already dead here but its OnDestroy is still pending, so the second call
        // must not queue another.
        _rt.Destroy(go);
        _rt.Frames(2);
        Assert.Single(_calls, "a.OnDestroy");
    }

    [Fact]
    public void Component_added_to_live_object_awakes_at_once_and_starts_next_frame()
    {
        var go = _rt.CreateObject("a");
        _rt.Activate(go);
        _rt.Frame(1 / 60.0);
        Make(go, "late");
        // On a live object AddComponent itself runs Awake and OnEnable; only Start waits for the
        // frame.
        Assert.Equal(new[] { "late.Awake", "late.OnEnable" }, _calls);
        _calls.Clear();
        _rt.Frame(1 / 60.0);
        Assert.Equal(new[] { "late.Start", "late.Update", "late.LateUpdate" }, Seen);
    }
}
