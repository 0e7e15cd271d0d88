using Skyhop.Engine;
using Skyhop.Engine.Input;

namespace Skyhop.Game;

/// <summary>What the player can do with keys and gamepad buttons. Stored by name: add actions freely, never rename one.</summary>
public enum PlayerAction { RunLeft = 0, RunRight = 1, Jump = 2, Pause = 3 }

/// <summary>
/// The player's key and gamepad bindings: up to <see cref="KeySlots"/> keys and one gamepad button per
/// action. A key or button belongs to one action at most; binding it elsewhere takes it from where it was.
/// Stored one setting per slot ("Bind.Jump.Key1" = key number, 0 for an empty slot); loading merges the
/// stored slots into the current action list, so a file from an older game (fewer actions) or a newer one
/// (unknown actions or keys) still loads: what it lacks keeps its default.
/// </summary>
public sealed class PlayerControls
{
    public const int KeySlots = 3;
    public const string KeyPrefix = "Bind.";

    static readonly PlayerAction[] Actions = Enum.GetValues<PlayerAction>();
    static readonly string[] SlotKeys = BuildSlotKeys();

    readonly Key[] _keys = new Key[Actions.Length * KeySlots];
    readonly PadButton[] _pads = new PadButton[Actions.Length];

    public PlayerControls() => ResetToDefaults();

    public static IReadOnlyList<PlayerAction> AllActions => Actions;

    public static Key DefaultKey(PlayerAction a, int slot) => (a, slot) switch
    {
        (PlayerAction.RunLeft, 0) => Key.Left,
        (PlayerAction.RunLeft, 1) => Key.A,
        (PlayerAction.RunRight, 0) => Key.Right,
        (PlayerAction.RunRight, 1) => Key.D,
        (PlayerAction.Jump, 0) => Key.Space,
        (PlayerAction.Jump, 1) => Key.Up,
        (PlayerAction.Jump, 2) => Key.W,
        (PlayerAction.Pause, 0) => Key.Escape,
        (PlayerAction.Pause, 1) => Key.P,
        _ => Key.None,
    };

    public static PadButton DefaultPad(PlayerAction a) => a switch
    {
        PlayerAction.RunLeft => PadButton.DpadLeft,
        PlayerAction.RunRight => PadButton.DpadRight,
        PlayerAction.Jump => PadButton.South,
        PlayerAction.Pause => PadButton.Start,
        _ => PadButton.None,
    };

    /// <summary>Keys that cannot be bound: the window's own fullscreen key.</summary>
    public static bool CanBind(Key k) => k is > Key.None and < Key.Count and not Key.F11;

    public static bool CanBind(PadButton b) => b is > PadButton.None and < PadButton.Count;

    public Key GetKey(PlayerAction a, int slot) => _keys[(int)a * KeySlots + slot];

    public PadButton GetPad(PlayerAction a) => _pads[(int)a];

    /// <summary>Binds a key to one slot (or empties it with <see cref="Key.None"/>); the key leaves any other slot it held.</summary>
    public void SetKey(PlayerAction a, int slot, Key k)
    {
        if (k != Key.None && !CanBind(k)) return;
        if (k != Key.None)
            for (int i = 0; i < _keys.Length; i++) if (_keys[i] == k) _keys[i] = Key.None;
        _keys[(int)a * KeySlots + slot] = k;
    }

    /// <summary>Binds a gamepad button to an action; the button leaves any other action it served.</summary>
    public void SetPad(PlayerAction a, PadButton b)
    {
        if (b != PadButton.None && !CanBind(b)) return;
        if (b != PadButton.None)
            for (int i = 0; i < _pads.Length; i++) if (_pads[i] == b) _pads[i] = PadButton.None;
        _pads[(int)a] = b;
    }

    public void ResetToDefaults()
    {
        foreach (var a in Actions)
        {
            for (int s = 0; s < KeySlots; s++) _keys[(int)a * KeySlots + s] = DefaultKey(a, s);
            _pads[(int)a] = DefaultPad(a);
        }
    }

    public bool IsDown(PlayerAction a, InputState input)
    {
        int at = (int)a * KeySlots;
        for (int s = 0; s < KeySlots; s++)
        {
            var k = _keys[at + s];
            if (k != Key.None && input.IsDown(k)) return true;
        }
        var b = _pads[(int)a];
        return b != PadButton.None && input.IsDown(b);
    }

    public bool WasPressed(PlayerAction a, InputState input)
    {
        int at = (int)a * KeySlots;
        for (int s = 0; s < KeySlots; s++)
        {
            var k = _keys[at + s];
            if (k != Key.None && input.WasPressed(k)) return true;
        }
        var b = _pads[(int)a];
        return b != PadButton.None && input.WasPressed(b);
    }

    // ------------------------------------------------------------ storage

    /// <summary>The stored setting of a key slot (0-based slot), e.g. "Bind.Jump.Key1".</summary>
    public static string KeySetting(PlayerAction a, int slot) => SlotKeys[(int)a * (KeySlots + 1) + slot];

    /// <summary>The stored setting of the gamepad button, e.g. "Bind.Jump.Pad".</summary>
    public static string PadSetting(PlayerAction a) => SlotKeys[(int)a * (KeySlots + 1) + KeySlots];

    static string[] BuildSlotKeys()
    {
        var keys = new string[Actions.Length * (KeySlots + 1)];
        foreach (var a in Actions)
        {
            for (int s = 0; s < KeySlots; s++) keys[(int)a * (KeySlots + 1) + s] = KeyPrefix + a + ".Key" + (s + 1);
            keys[(int)a * (KeySlots + 1) + KeySlots] = KeyPrefix + a + ".Pad";
        }
        return keys;
    }

    public void Save(Settings settings)
    {
        foreach (var a in Actions)
        {
            for (int s = 0; s < KeySlots; s++) settings.SetInt(KeySetting(a, s), (int)GetKey(a, s));
            settings.SetInt(PadSetting(a), (int)GetPad(a));
        }
    }

    /// <summary>
    /// Takes every stored slot that names a key or button this game knows; the rest keep their defaults.
    /// A stored binding wins over a default that would share its key, so an action added since the file
    /// was written never steals a key the player chose.
    /// </summary>
    public void Load(Settings settings)
    {
        ResetToDefaults();
        var fromFile = new bool[_keys.Length];
        var padFromFile = new bool[_pads.Length];
        foreach (var a in Actions)
        {
            for (int s = 0; s < KeySlots; s++)
            {
                var name = KeySetting(a, s);
                if (!settings.HasKey(name)) continue;
                var v = settings.GetInt(name);
                if (v != 0 && !CanBind((Key)v)) continue;
                _keys[(int)a * KeySlots + s] = (Key)v;
                fromFile[(int)a * KeySlots + s] = true;
            }
            var pad = PadSetting(a);
            if (settings.HasKey(pad))
            {
                var v = settings.GetInt(pad);
                if (v == 0 || CanBind((PadButton)v)) { _pads[(int)a] = (PadButton)v; padFromFile[(int)a] = true; }
            }
        }
        // One key, one action: stored slots first (in order), then the defaults that are still free.
        var taken = new HashSet<Key>();
        for (int pass = 0; pass < 2; pass++)
            for (int i = 0; i < _keys.Length; i++)
            {
                if (fromFile[i] != (pass == 0) || _keys[i] == Key.None) continue;
                if (!taken.Add(_keys[i])) _keys[i] = Key.None;
            }
        var padsTaken = new HashSet<PadButton>();
        for (int pass = 0; pass < 2; pass++)
            for (int i = 0; i < _pads.Length; i++)
            {
                if (padFromFile[i] != (pass == 0) || _pads[i] == PadButton.None) continue;
                if (!padsTaken.Add(_pads[i])) _pads[i] = PadButton.None;
            }
    }
}
