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

    // The player's own keys, set aside while a replay plays with the keys it was recorded with.
    private Key[]? _ownKeyboard;
    private Key[]? _ownPad;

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
    public bool TryFind(Key key, out GameAction action, out int slot) => TryFind(Slots(DeviceOf(key)), key, out action, out slot);

    private static bool TryFind(Key[] slots, Key key, out GameAction action, out int slot)
    {
        var per = SlotCount(DeviceOf(key));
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
        var slots = Own(device);
        var here = Index(action, device, slot);
        var old = slots[here];
        if (old == key) return new BindOutcome(false, null, -1, Key.None);
        BindOutcome outcome = new(true, null, -1, Key.None);
        if (TryFind(slots, key, out var otherAction, out var otherSlot))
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
        if (Own(device)[i] == Key.None) return;
        Own(device)[i] = Key.None;
        Rebuild();
    }

    public void ResetToDefaults()
    {
        Array.Clear(Own(BindingDevice.Keyboard));
        Array.Clear(Own(BindingDevice.Pad));
        foreach (var action in GameActions.All)
        {
            foreach (var device in (ReadOnlySpan<BindingDevice>)[BindingDevice.Keyboard, BindingDevice.Pad])
            {
                var keys = Defaults(action, device);
                for (var s = 0; s < keys.Count; s++) Own(device)[Index(action, device, s)] = keys[s];
            }
        }
        Rebuild();
    }

    /// <summary>The key the player has in a slot, also while a replay plays with other keys (what the settings file keeps).</summary>
    public Key GetOwn(GameAction action, BindingDevice device, int slot) => Own(device)[Index(action, device, slot)];

    /// <summary>A replay plays with the keys it was recorded with.</summary>
    public bool PlayingRecorded => _ownKeyboard is not null;

    /// <summary>
    /// Plays with the keys a replay was recorded with, so its key events reach the actions they
    /// reached then; the player's own keys are set aside, untouched, and stay what the settings
    /// file and the settings screen see. With the player's own keys this simply ends any replay's.
    /// </summary>
    public void PlayRecorded(InputBindings recorded)
    {
        var ownKeyboard = _ownKeyboard ?? _keyboard;
        var ownPad = _ownPad ?? _pad;
        if (recorded._keyboard.AsSpan().SequenceEqual(ownKeyboard) && recorded._pad.AsSpan().SequenceEqual(ownPad))
        {
            EndRecorded();
            return;
        }
        _ownKeyboard ??= (Key[])_keyboard.Clone();
        _ownPad ??= (Key[])_pad.Clone();
        Array.Copy(recorded._keyboard, _keyboard, _keyboard.Length);
        Array.Copy(recorded._pad, _pad, _pad.Length);
        Rebuild();
    }

    /// <summary>Back to the player's own keys.</summary>
    public void EndRecorded()
    {
        if (_ownKeyboard is null || _ownPad is null) return;
        Array.Copy(_ownKeyboard, _keyboard, _keyboard.Length);
        Array.Copy(_ownPad, _pad, _pad.Length);
        _ownKeyboard = _ownPad = null;
        Rebuild();
    }

    /// <summary>
    /// The keys in play, in one line for a replay's header:
    /// "Left=Left,A/PadDPadLeft;Right=Right,D/PadDPadRight;..." (empty slots left out).
    /// </summary>
    public string ToText()
    {
        var sb = new System.Text.StringBuilder();
        foreach (var action in GameActions.All)
        {
            if (sb.Length > 0) sb.Append(';');
            sb.Append(action).Append('=');
            AppendSlots(sb, action, BindingDevice.Keyboard);
            sb.Append('/');
            AppendSlots(sb, action, BindingDevice.Pad);
        }
        return sb.ToString();
    }

    private void AppendSlots(System.Text.StringBuilder sb, GameAction action, BindingDevice device)
    {
        var first = true;
        for (var s = 0; s < SlotCount(device); s++)
        {
            var k = Get(action, device, s);
            if (k == Key.None) continue;
            if (!first) sb.Append(',');
            sb.Append(k);
            first = false;
        }
    }

    /// <summary>
    /// Reads <see cref="ToText"/>; anything else is an <see cref="InvalidDataException"/> naming what was wrong.
    /// Actions the line does not name keep their defaults, as in a settings file.
    /// </summary>
    public static InputBindings ParseText(string text)
    {
        var b = new InputBindings();
        var seen = new HashSet<Key>();
        var named = new HashSet<GameAction>();
        foreach (var part in text.Split(';'))
        {
            var eq = part.IndexOf('=');
            var slash = part.IndexOf('/');
            if (eq <= 0 || slash < eq) throw new InvalidDataException($"bindings: expected 'Action=keys/pad', found '{part}'");
            if (!GameActions.TryParse(part[..eq], out var action) || !named.Add(action))
                throw new InvalidDataException($"bindings: '{part[..eq]}' is not an action, or is given twice");
            foreach (var device in (ReadOnlySpan<BindingDevice>)[BindingDevice.Keyboard, BindingDevice.Pad])
            {
                var list = device == BindingDevice.Keyboard ? part[(eq + 1)..slash] : part[(slash + 1)..];
                var keys = new List<Key>();
                foreach (var name in list.Split(',', StringSplitOptions.RemoveEmptyEntries))
                {
                    if (name.Length == 0 || !char.IsLetter(name[0]) || !Enum.TryParse<Key>(name, false, out var key) || !Enum.IsDefined(key)
                        || key == Key.None || DeviceOf(key) != device || IsReserved(key) || !seen.Add(key))
                        throw new InvalidDataException($"bindings: '{name}' cannot be one of {action}'s {device} keys");
                    keys.Add(key);
                }
                if (keys.Count > SlotCount(device)) throw new InvalidDataException($"bindings: {action} has more {device} keys than slots");
                b.SetAll(action, device, keys);
            }
        }
        // An action the line leaves out keeps its defaults, less any key the line gave to another.
        foreach (var action in GameActions.All)
        {
            if (named.Contains(action)) continue;
            b.SetDefaultsLess(action, BindingDevice.Keyboard, seen);
            b.SetDefaultsLess(action, BindingDevice.Pad, seen);
        }
        return b;
    }

    /// <summary>Whether every slot holds its default key.</summary>
    public bool IsDefault
    {
        get
        {
            var defaults = new InputBindings();
            return Own(BindingDevice.Keyboard).AsSpan().SequenceEqual(defaults._keyboard) && Own(BindingDevice.Pad).AsSpan().SequenceEqual(defaults._pad);
        }
    }

    /// <summary>Sets an action's keys of one device as a whole (a settings file being read); the caller checks for clashes.</summary>
    internal void SetAll(GameAction action, BindingDevice device, IReadOnlyList<Key> keys)
    {
        for (var s = 0; s < SlotCount(device); s++)
            Own(device)[Index(action, device, s)] = s < keys.Count ? keys[s] : Key.None;
        Rebuild();
    }

    /// <summary>Gives an action its default keys of one device, less any that another action has taken.</summary>
    internal void SetDefaultsLess(GameAction action, BindingDevice device, ICollection<Key> taken)
    {
        var keys = new List<Key>();
        foreach (var k in Defaults(action, device)) if (!taken.Contains(k)) keys.Add(k);
        SetAll(action, device, keys);
    }

    private Key[] Slots(BindingDevice device) => device == BindingDevice.Keyboard ? _keyboard : _pad;

    private Key[] Own(BindingDevice device) => device == BindingDevice.Keyboard ? _ownKeyboard ?? _keyboard : _ownPad ?? _pad;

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
