namespace Zarvo.Platform;

/// <summary>Which kind of device a binding slot takes.</summary>
public enum BindingDevice { Keyboard, Pad }

/// <summary>
/// What a rebinding did: whether anything changed, and when the key was taken from another slot,
/// which one and the key that slot got in exchange (<see cref="Key.None"/> when the slot that took
/// the key was empty).
/// </summary>
public readonly record struct BindOutcome(bool Changed, GameAction? SwappedAction, int SwappedSlot, Key SwappedGot);

/// <summary>
/// The keys and pad buttons of each <see cref="GameAction"/>: two keyboard slots and one pad slot.
/// A key sits in at most one slot of its device, so binding a key that is already in use swaps it:
/// the slot it came from gets the key it replaced, and nothing is ever bound twice. Tab, Enter,
/// the window's F3 and F11 and the Alt keys stay with the menus and the window and are never bound.
/// Reading the bindings allocates nothing; a change rebuilds the per-action key lists once and
/// raises <see cref="Version"/>.
/// </summary>
public sealed class InputBindings
{
    public const int KeyboardSlots = 2;
    public const int PadSlots = 1;

    private static readonly int ActionCount = GameActions.All.Length;

    private readonly Key[] _keyboard = new Key[ActionCount * KeyboardSlots];
    private readonly Key[] _pad = new Key[ActionCount * PadSlots];
    private readonly Key[][] _bound = new Key[ActionCount][];

    public InputBindings()
    {
        ResetToDefaults();
    }

    /// <summary>The bindings of an engine's player (<see cref="PlayerSettings.Bindings"/>).</summary>
    public static InputBindings Of(Engine engine) => PlayerSettings.Of(engine).Bindings;

    /// <summary>Goes up with every change; holders of a copy of the key lists compare it.</summary>
    public int Version { get; private set; }

    public static int SlotCount(BindingDevice device) => device == BindingDevice.Keyboard ? KeyboardSlots : PadSlots;

    /// <summary>The keys an action has when the player has changed nothing.</summary>
    public static IReadOnlyList<Key> Defaults(GameAction action, BindingDevice device) => (action, device) switch
    {
        (GameAction.Left, BindingDevice.Keyboard) => [Key.Left, Key.A],
        (GameAction.Right, BindingDevice.Keyboard) => [Key.Right, Key.D],
        (GameAction.Jump, BindingDevice.Keyboard) => [Key.Up, Key.W],
        (GameAction.QuickJump, BindingDevice.Keyboard) => [Key.Space],
        (GameAction.Crouch, BindingDevice.Keyboard) => [Key.Down, Key.S],
        (GameAction.Throw, BindingDevice.Keyboard) => [Key.F, Key.J],
        (GameAction.Pause, BindingDevice.Keyboard) => [Key.Escape],
        (GameAction.Left, BindingDevice.Pad) => [Key.PadDPadLeft],
        (GameAction.Right, BindingDevice.Pad) => [Key.PadDPadRight],
        (GameAction.Jump, BindingDevice.Pad) => [Key.PadA],
        (GameAction.Crouch, BindingDevice.Pad) => [Key.PadDPadDown],
        (GameAction.Throw, BindingDevice.Pad) => [Key.PadX],
        (GameAction.Pause, BindingDevice.Pad) => [Key.PadStart],
        _ => [],
    };

    public static BindingDevice DeviceOf(Key key) =>
        key >= Key.PadA ? BindingDevice.Pad : BindingDevice.Keyboard;

    /// <summary>Keys the menus and the window keep for themselves.</summary>
    public static bool IsReserved(Key key) => key is Key.None or Key.Tab or Key.Enter or Key.F3 or Key.F11 or Key.LeftAlt or Key.RightAlt;

    /// <summary>The key in one slot, or <see cref="Key.None"/> for an empty one.</summary>
    public Key Get(GameAction action, BindingDevice device, int slot) => Slots(device)[Index(action, device, slot)];

    /// <summary>Every key bound to the action, keyboard first; the same array until the bindings change.</summary>
    public Key[] KeysOf(GameAction action) => _bound[(int)action];

    /// <summary>
    /// Set while the player is choosing a key to bind: no action hears any key, so the key chosen
    /// does nothing else (a hero under a paused level's settings does not jump when play resumes).
    /// </summary>
    public bool Suspended { get; set; }

    public bool IsHeld(InputState input, GameAction action)
    {
        if (Suspended) return false;
        var keys = _bound[(int)action];
        for (var i = 0; i < keys.Length; i++) if (input.GetKey(keys[i])) return true;
        return false;
    }

    public bool WentDown(InputState input, GameAction action)
    {
        if (Suspended) return false;
        var keys = _bound[(int)action];
        for (var i = 0; i < keys.Length; i++) if (input.GetKeyDown(keys[i])) return true;
        return false;
    }

    /// <summary>Which action and slot hold the key, if any.</summary>
    public bool TryFind(Key key, out GameAction action, out int slot)
    {
        var device = DeviceOf(key);
        var slots = Slots(device);
        var per = SlotCount(device);
        for (var i = 0; i < slots.Length; i++)
        {
            if (slots[i] != key) continue;
            action = (GameAction)(i / per);
            slot = i % per;
            return true;
        }
        action = default;
        slot = -1;
        return false;
    }

    /// <summary>
    /// Puts the key in the action's slot (of the key's own device). A key in use elsewhere moves
    /// here and the slot it left takes the key this slot had.
    /// </summary>
    public BindOutcome Bind(GameAction action, int slot, Key key)
    {
        if (IsReserved(key)) throw new ArgumentException($"{key} is kept for the menus and the window and cannot be bound", nameof(key));
        var device = DeviceOf(key);
        var slots = Slots(device);
        var here = Index(action, device, slot);
        var old = slots[here];
        if (old == key) return new BindOutcome(false, null, -1, Key.None);
        BindOutcome outcome = new(true, null, -1, Key.None);
        if (TryFind(key, out var otherAction, out var otherSlot))
        {
            slots[Index(otherAction, device, otherSlot)] = old;
            outcome = new BindOutcome(true, otherAction, otherSlot, old);
        }
        slots[here] = key;
        Rebuild();
        return outcome;
    }

    /// <summary>Empties one slot.</summary>
    public void Clear(GameAction action, BindingDevice device, int slot)
    {
        var i = Index(action, device, slot);
        if (Slots(device)[i] == Key.None) return;
        Slots(device)[i] = Key.None;
        Rebuild();
    }

    public void ResetToDefaults()
    {
        Array.Clear(_keyboard);
        Array.Clear(_pad);
        foreach (var action in GameActions.All)
        {
            foreach (var device in (ReadOnlySpan<BindingDevice>)[BindingDevice.Keyboard, BindingDevice.Pad])
            {
                var keys = Defaults(action, device);
                for (var s = 0; s < keys.Count; s++) Slots(device)[Index(action, device, s)] = keys[s];
            }
        }
        Rebuild();
    }

    /// <summary>Whether every slot holds its default key.</summary>
    public bool IsDefault
    {
        get
        {
            var defaults = new InputBindings();
            return _keyboard.AsSpan().SequenceEqual(defaults._keyboard) && _pad.AsSpan().SequenceEqual(defaults._pad);
        }
    }

    /// <summary>Sets an action's keys of one device as a whole (a settings file being read); the caller checks for clashes.</summary>
    internal void SetAll(GameAction action, BindingDevice device, IReadOnlyList<Key> keys)
    {
        for (var s = 0; s < SlotCount(device); s++)
            Slots(device)[Index(action, device, s)] = s < keys.Count ? keys[s] : Key.None;
        Rebuild();
    }

    public void CopyFrom(InputBindings other)
    {
        Array.Copy(other._keyboard, _keyboard, _keyboard.Length);
        Array.Copy(other._pad, _pad, _pad.Length);
        Rebuild();
    }

    /// <summary>The action's bound keys as the game shows them, e.g. "Left / A"; "none" when unbound.</summary>
    public string Describe(GameAction action, BindingDevice device, string separator = " / ")
    {
        var parts = new List<string>();
        for (var s = 0; s < SlotCount(device); s++)
        {
            var k = Get(action, device, s);
            if (k != Key.None) parts.Add(KeyNames.Display(k));
        }
        return parts.Count == 0 ? "none" : string.Join(separator, parts);
    }

    private Key[] Slots(BindingDevice device) => device == BindingDevice.Keyboard ? _keyboard : _pad;

    private static int Index(GameAction action, BindingDevice device, int slot)
    {
        var per = SlotCount(device);
        if ((uint)slot >= (uint)per) throw new ArgumentOutOfRangeException(nameof(slot), $"{device} bindings have {per} slot(s) per action");
        return (int)action * per + slot;
    }

    private void Rebuild()
    {
        var scratch = new List<Key>(KeyboardSlots + PadSlots);
        for (var a = 0; a < ActionCount; a++)
        {
            scratch.Clear();
            for (var s = 0; s < KeyboardSlots; s++) if (_keyboard[a * KeyboardSlots + s] is var k and not Key.None) scratch.Add(k);
            for (var s = 0; s < PadSlots; s++) if (_pad[a * PadSlots + s] is var k and not Key.None) scratch.Add(k);
            _bound[a] = scratch.ToArray();
        }
        Version++;
    }
}
