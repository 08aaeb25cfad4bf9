namespace Zarvo.Platform;

/// <summary>
/// A push button. Its actions run when it goes down (<see cref="onPress"/>), when it comes up
/// (<see cref="onRelease"/>) and, when it comes up over itself after going down on itself,
/// <see cref="onClick"/>, in that order. <see cref="keys"/> press and release it as a finger would,
/// so a key or a game-pad button reaches the same operations as a tap.
/// </summary>
public sealed class Button : Selectable
{
    public List<UiAction> onPress = new();
    public List<UiAction> onRelease = new();
    public List<UiAction> onClick = new();

    /// <summary>Keyboard keys and game-pad buttons (Pad*) that press this button while it is shown.</summary>
    public Key[] keys = Array.Empty<Key>();

    /// <summary>Game actions whose keys, as the player has bound them, press this button too.</summary>
    public GameAction[] actions = Array.Empty<GameAction>();

    [NonCopied] private Key[] _boundKeys = Array.Empty<Key>();
    [NonCopied] private Key[]? _boundFrom;
    [NonCopied] private int _boundVersion = -1;
    [NonCopied] private InputBindings? _bindings;

    /// <summary>Every key that presses the button: its own <see cref="keys"/> and those of its actions. Rebuilt only when the bindings change.</summary>
    public Key[] BoundKeys
    {
        get
        {
            if (actions.Length == 0) return keys;
            var bindings = _bindings ??= PlayerSettings.Of(Engine).Bindings;
            if (_boundVersion == bindings.Version && ReferenceEquals(_boundFrom, keys)) return _boundKeys;
            var all = new List<Key>(keys);
            foreach (var action in actions)
                foreach (var key in bindings.KeysOf(action))
                    if (!all.Contains(key)) all.Add(key);
            _boundKeys = all.ToArray();
            _boundFrom = keys;
            _boundVersion = bindings.Version;
            return _boundKeys;
        }
    }

    internal override void OnPress() => Run(onPress, "on press");

    internal override void OnRelease(bool click)
    {
        Run(onRelease, "on release");
        if (click && IsPressable) Run(onClick, "on click");
    }

    private void Run(List<UiAction> actions, string eventName)
    {
        for (var i = 0; i < actions.Count; i++) actions[i].Invoke(this, eventName);
    }

    private protected override void CheckActions()
    {
        CheckActions(onPress, nameof(onPress));
        CheckActions(onRelease, nameof(onRelease));
        CheckActions(onClick, nameof(onClick));
    }

    private protected override void CopyActions(Selectable original, Func<object?, object?> remap)
    {
        var o = (Button)original;
        onPress = UiAction.CloneList(o.onPress, remap);
        onRelease = UiAction.CloneList(o.onRelease, remap);
        onClick = UiAction.CloneList(o.onClick, remap);
        keys = (Key[])o.keys.Clone();
        actions = (GameAction[])o.actions.Clone();
    }
}
