/*
 * Turns the engine's lifecycle calls into text entries, so a test can assert which callbacks ran
 * and in what order; probes given the same Calls list interleave their entries there, told apart
 * by Id.
 */
namespace Skyhop.Engine.Tests.Core;

/// <summary>Records every callback it gets as "id.Callback" into a shared list.</summary>
class Probe : Component
{
    public List<string> Calls = new();
    public string Id = "p";
    public Action<Probe>? OnUpdate;

    void Add(string what) => Calls.Add(Id + "." + what);

    protected internal override void Awake() => Add("Awake");
    protected internal override void OnEnable() => Add("OnEnable");
    protected internal override void Start() => Add("Start");
    /// <summary>
    /// The entry is added before the hook runs, so OnUpdate already finds it in Calls.
    /// </summary>
    protected internal override void Update() { Add("Update"); OnUpdate?.Invoke(this); }
    protected internal override void FixedUpdate() => Add("FixedUpdate");
    protected internal override void LateUpdate() => Add("LateUpdate");
    protected internal override void OnDisable() => Add("OnDisable");
    protected internal override void OnDestroy() => Add("OnDestroy");
}
