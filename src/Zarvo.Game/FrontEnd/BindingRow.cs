using Zarvo.Platform;

namespace Zarvo.Game.FrontEnd;

/// <summary>
/// One action's row on the settings screen: its name and its three slots (two keys, one pad
/// button), which show the bound keys and follow every change. The slots' buttons call
/// <see cref="Rebind"/> with their slot.
/// </summary>
public sealed class BindingRow : Component
{
    public GameAction action;
    public Text? label;
    public Text? key1;
    public Text? key2;
    public Text? pad;

    [NonCopied] private SettingsScreen? _screen;
    [NonCopied] private int _shownVersion = -1;
    [NonCopied] private int _shownCapture = -2;

    private SettingsScreen? Screen => _screen ??= GameObject.GetComponentInParent<SettingsScreen>();

    public void Rebind(int slot) => Screen?.BeginRebind(action, slot);

    protected override void Start()
    {
        if (label is not null) label.text = GameActions.Label(action);
    }

    protected override void Update()
    {
        var bindings = InputBindings.Of(Engine);
        var capture = -1;
        for (var s = 0; s < 3; s++) if (Screen?.IsCapturing(action, s) == true) capture = s;
        if (bindings.Version == _shownVersion && capture == _shownCapture) return;
        _shownVersion = bindings.Version;
        _shownCapture = capture;
        Show(key1, capture == 0 ? null : bindings.Get(action, BindingDevice.Keyboard, 0));
        Show(key2, capture == 1 ? null : bindings.Get(action, BindingDevice.Keyboard, 1));
        Show(pad, capture == 2 ? null : bindings.Get(action, BindingDevice.Pad, 0));
    }

    private static void Show(Text? text, Key? key)
    {
        if (text is null) return;
        text.text = key is not { } k ? "press..." : k == Key.None ? "-" : KeyNames.Display(k);
    }
}
