/*
 * Shared helpers for the core tests: two recording components, and Rt, which builds a runtime with
 * an empty scene and steps it. Tests attach a probe, run frames, then compare the recorded strings
 * with the expected order.
 */
using Skyhop.Engine.Physics;

namespace Skyhop.Engine.Tests.Core;

/// <summary>Records every callback it gets as "id.Callback" into a shared list.</summary>
class Probe : Component
{
    /// <summary>
    /// Replace this with a common list before adding the probe to see the order across several
    /// objects.
    /// </summary>
    public List<string> Calls = new();
    public string Id = "p";
    /// <summary>
    /// Runs after "Update" is recorded, so the hook finds its own call already in the list.
    /// </summary>
    public Action<Probe>? OnUpdate;

    void Add(string what) => Calls.Add(Id + "." + what);

    protected internal override void Awake() => Add("Awake");
    protected internal override void OnEnable() => Add("OnEnable");
    protected internal override void Start() => Add("Start");
    protected internal override void Update() { Add("Update"); OnUpdate?.Invoke(this); }
    protected internal override void FixedUpdate() => Add("FixedUpdate");
    protected internal override void LateUpdate() => Add("LateUpdate");
    protected internal override void OnDisable() => Add("OnDisable");
    protected internal override void OnDestroy() => Add("OnDestroy");
}

/// <summary>Records physics callbacks; an optional hook runs inside each one.</summary>
class ContactProbe : Component
{
    public List<string> Calls = new();
    public Action<ContactProbe, GameObject>? Hook;

    protected internal override void OnTriggerEnter(Collider other) { Calls.Add("TriggerEnter:" + other.Name); Hook?.Invoke(this, other.GameObject); }
    /// <summary>
    /// Exits are recorded but do not run the hook.
    /// </summary>
    protected internal override void OnTriggerExit(Collider other) { Calls.Add("TriggerExit:" + other.Name); }
    protected internal override void OnCollisionEnter(Collision collision) { Calls.Add("CollisionEnter:" + collision.GameObject.Name); Hook?.Invoke(this, collision.GameObject); }
}

static class Rt
{
    public static Runtime New()
    {
        // With catching off, an exception or failed assert inside a callback reaches the test.
        var rt = new Runtime { CatchComponentErrors = false };
        rt.CreateEmptyScene("Test");
        return rt;
    }

    public static void Frames(this Runtime rt, int n, double dt = 1 / 60.0)
    {
        for (int i = 0; i < n; i++) rt.Frame(dt);
    }
}
