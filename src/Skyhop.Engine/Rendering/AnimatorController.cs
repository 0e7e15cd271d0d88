namespace Skyhop.Engine.Rendering;

/// <summary>An animation controller loaded from content: states showing sprites, driven by bool and trigger parameters.</summary>
public sealed class AnimatorController
{
    public sealed class State
    {
        public required string Name;
        public required string Sprite;      // sprite name inside the animator's sheet
        public float Speed = 1f;
        public (int Frame, string Call)[] Events = Array.Empty<(int, string)>();
    }

    public sealed class Transition
    {
        public int[] From = Array.Empty<int>(); // empty = from any state
        public int[] Except = Array.Empty<int>();
        public int To;
        public int Trigger = -1;
        public (int Param, bool Value)[] When = Array.Empty<(int, bool)>();
        public bool ExitTime;
    }

    public required string Path;
    public string[] Parameters = Array.Empty<string>();
    public bool[] IsTrigger = Array.Empty<bool>();
    public State[] States = Array.Empty<State>();
    public Transition[] Transitions = Array.Empty<Transition>();
    public int DefaultState;

    public int ParameterIndex(string name) => Array.IndexOf(Parameters, name);
    public int StateIndex(string name) => Array.FindIndex(States, s => s.Name == name);
}
