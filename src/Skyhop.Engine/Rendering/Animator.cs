/*
 * Runs a sprite state machine: parameters choose the state, and a clock chooses the frame within
 * it. Awake sizes the parameter values and builds sprite keys and event listeners per state, so it
 * has to run before parameters are set or states evaluated. Each Update advances the clock, lets
 * Evaluate follow transitions, then has Apply write sprite and frame to the renderer and fire that
 * frame's events. SetTrigger evaluates at once instead of waiting for Update, so event methods can
 * run inside the caller's call.
 */
namespace Skyhop.Engine.Rendering;

/// <summary>
/// Plays an <see cref="AnimatorController"/> on the object's sprite renderer. The sprite of each state is
/// looked up in <see cref="sheet"/>, so characters share one controller. Animation events call the named
/// method on the object's components.
/// </summary>
public sealed class Animator : Component
{
    public AnimatorController? controller;
    public string sheet = "";
    public float speed = 1f;

    SpriteRenderer? _renderer;
    bool[] _values = Array.Empty<bool>();
    int _state;
    float _clock;
    int _lastFrame = -1;
    string[] _spriteKeys = Array.Empty<string>();
    // Each state's sprite, looked up once found: frames ask no dictionary.
    SpriteInfo?[] _spriteInfos = Array.Empty<SpriteInfo?>();
    /// <summary>Resolved once per state: the listeners of each event, by the controller's event order.</summary>
    Action[][][] _events = Array.Empty<Action[][]>();

    public string StateName => controller?.States[_state].Name ?? "";
    public int Frame { get; private set; }

    protected internal override void Awake()
    {
        _renderer = GetComponent<SpriteRenderer>();
        if (controller == null) return;
        _values = new bool[controller.Parameters.Length];
        _spriteKeys = new string[controller.States.Length];
        _spriteInfos = new SpriteInfo?[controller.States.Length];
        _events = new Action[controller.States.Length][][];
        for (int i = 0; i < controller.States.Length; i++)
        {
            var st = controller.States[i];
            // Keys are built once here, so changing the sheet later does not change the sprites.
            _spriteKeys[i] = sheet + "/" + st.Sprite;
            _events[i] = new Action[st.Events.Length][];
            for (int e = 0; e < st.Events.Length; e++) _events[i][e] = ResolveCall(st.Events[e].Call);
        }
        Enter(controller.DefaultState);
    }

    Action[] ResolveCall(string method)
    {
        var list = new List<Action>();
        foreach (var c in GameObject.Components)
        {
            var m = c.GetType().GetMethod(method, System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance, Type.EmptyTypes);
            // Only public instance methods without parameters that return void qualify; a name
            // that no component has yields an empty list, and the event does nothing.
            if (m != null && m.ReturnType == typeof(void)) list.Add((Action)Delegate.CreateDelegate(typeof(Action), c, m));
        }
        return list.ToArray();
    }

    public void SetBool(string name, bool value)
    {
        var i = controller?.ParameterIndex(name) ?? -1;
        if (i >= 0) _values[i] = value;
    }

    public bool GetBool(string name)
    {
        var i = controller?.ParameterIndex(name) ?? -1;
        return i >= 0 && _values[i];
    }

    public void SetTrigger(string name)
    {
        var i = controller?.ParameterIndex(name) ?? -1;
        // A trigger that no transition takes now stays set, and later evaluations try it again
        // until one consumes it or ResetTrigger clears it.
        if (i >= 0) { _values[i] = true; Evaluate(); }
    }

    public void ResetTrigger(string name)
    {
        var i = controller?.ParameterIndex(name) ?? -1;
        if (i >= 0) _values[i] = false;
    }

    void Enter(int state)
    {
        _state = state;
        _clock = 0;
        // With -1 even frame 0 counts as new, so Apply fires its events on entry.
        _lastFrame = -1;
        Frame = 0;
        Apply();
    }

    protected internal override void Update()
    {
        if (controller == null) return;
        _clock += Time.DeltaTime * speed * controller.States[_state].Speed;
        Evaluate();
        Apply();
    }

    SpriteInfo? StateSprite(int state)
    {
        // A failed lookup is not remembered, so a sprite that becomes available later is still
        // found.
        if (_spriteInfos[state] == null && Runtime.Sprites.TryGet(_spriteKeys[state], out var info)) _spriteInfos[state] = info;
        return _spriteInfos[state];
    }

    bool Finished()
    {
        var info = StateSprite(_state);
        // Without a sprite there is nothing to wait for, so exit-time transitions may pass.
        if (info == null) return true;
        // Four frames at 8 per second finish at 0.5 seconds. The clock does not wrap, so a looping
        // state stays finished after its first pass.
        return _clock * info.Fps >= info.FrameCount;
    }

    void Evaluate()
    {
        if (controller == null) return;
        // At most a few hops per frame, so two states whose conditions point at each other cannot spin.
        for (int hop = 0; hop < 4; hop++)
        {
            var next = -1;
            foreach (var t in controller.Transitions)
            {
                // Without a trigger, a transition into the current state would restart it on every
                // evaluation; with one, the restart is allowed.
                if (t.To == _state && t.Trigger < 0) continue;
                // An empty From matches every state; Except then rules some out.
                if (t.From.Length > 0 && Array.IndexOf(t.From, _state) < 0) continue;
                if (Array.IndexOf(t.Except, _state) >= 0) continue;
                if (t.Trigger >= 0 && !_values[t.Trigger]) continue;
                bool ok = true;
                foreach (var (p, v) in t.When) if (_values[p] != v) { ok = false; break; }
                if (!ok) continue;
                if (t.ExitTime && !Finished()) continue;
                // The trigger is consumed only once every condition holds, so one waiting on exit
                // time stays set until the animation finishes.
                if (t.Trigger >= 0) _values[t.Trigger] = false;
                next = t.To;
                break;
            }
            if (next < 0) return;
            Enter(next);
        }
    }

    void Apply()
    {
        // Without a renderer states still change, but no frame advances and no event fires.
        if (controller == null || _renderer == null) return;
        var key = _spriteKeys[_state];
        _renderer.sprite = key;
        int frame = 0;
        var info = StateSprite(_state);
        if (info != null && info.FrameCount > 1)
        {
            var f = (int)(_clock * info.Fps);
            // With 4 frames at 10 per second, a clock of 0.65 gives 6: a loop shows frame 2, a
            // single play holds frame 3.
            frame = info.Loop ? f % info.FrameCount : Math.Min(f, info.FrameCount - 1);
        }
        Frame = frame;
        _renderer.frame = frame;
        // A frame held over several updates fires its events once; a loop fires them again on each
        // pass.
        if (frame != _lastFrame)
        {
            _lastFrame = frame;
            var evs = controller.States[_state].Events;
            for (int e = 0; e < evs.Length; e++)
                if (evs[e].Frame == frame)
                    foreach (var a in _events[_state][e]) a();
        }
    }
}
