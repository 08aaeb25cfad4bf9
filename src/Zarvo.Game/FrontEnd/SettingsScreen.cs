using Zarvo.Platform;

namespace Zarvo.Game.FrontEnd;

/// <summary>
/// The settings screen of the menu and the pause menu: volumes, display, camera shake, the
/// on-screen controls and the bindings of every game action. <see cref="Open"/> shows it over
/// whatever is on screen and <see cref="Close"/> hides it; its rows (<see cref="SettingRow"/>,
/// <see cref="BindingRow"/>) keep their own labels current. A rebinding waits for the next key (or
/// pad button, for the pad column) and takes it whatever it is, so nothing else hears that key:
/// Enter cancels, as does a click anywhere. A key already bound elsewhere is swapped, and the
/// status line says where it came from. Every change is kept in the settings file at once.
/// </summary>
public sealed class SettingsScreen : Component
{
    /// <summary>The canvas shown while the screen is open.</summary>
    public GameObject? screen;
    public Text? statusText;
    public Slider? musicSlider;
    public Slider? effectsSlider;
    /// <summary>Where the keyboard focus starts when the screen opens.</summary>
    public Selectable? firstFocus;

    public const string Hint = "Click a key to change it, then press the new key or pad button.";

    [NonCopied] private bool _capturing;
    [NonCopied] private GameAction _captureAction;
    [NonCopied] private int _captureSlot;

    public bool IsOpen => screen is { ActiveSelf: true };

    public bool IsCapturing(GameAction action, int slot) => _capturing && _captureAction == action && _captureSlot == slot;

    public bool Capturing => _capturing;

    public void Open()
    {
        screen!.SetActive(true);
        var mixer = AudioMixer.Of(Engine);
        musicSlider?.SetValueWithoutNotify(mixer.MusicVolume);
        effectsSlider?.SetValueWithoutNotify(mixer.EffectsVolume);
        SetStatus(Hint);
        if (firstFocus is not null) UiSystem.Of(Engine).Focus(firstFocus);
    }

    public void Close()
    {
        EndCapture();
        screen!.SetActive(false);
        // The volumes are on the disk before the player gets back to play.
        AudioMixer.Of(Engine).FlushSettings();
    }

    public void SetMusicVolume(float volume) => AudioMixer.Of(Engine).MusicVolume = volume;

    public void SetEffectsVolume(float volume) => AudioMixer.Of(Engine).EffectsVolume = volume;

    public void ResetBindings()
    {
        EndCapture();
        InputBindings.Of(Engine).ResetToDefaults();
        SetStatus("Every action has its default keys again.");
    }

    /// <summary>Waits for the key of one slot: 0 and 1 are the keyboard's, 2 the pad's.</summary>
    public void BeginRebind(GameAction action, int slot)
    {
        _capturing = true;
        _captureAction = action;
        _captureSlot = slot;
        SetCapture(true);
        SetStatus(slot < InputBindings.KeyboardSlots
            ? $"Press the new key for {GameActions.Label(action)}  (Enter cancels)"
            : $"Press the new pad button for {GameActions.Label(action)}  (Enter or Back cancels)");
    }

    protected override void Update()
    {
        if (!_capturing) return;
        var input = Input;
        for (var i = 0; i < input.TouchCount; i++)
        {
            if (input.GetTouch(i).Phase != TouchPhase.Began) continue;
            Cancel();
            return;
        }
        if (!input.AnyKeyDown) return;
        var pad = _captureSlot >= InputBindings.KeyboardSlots;
        for (var k = Key.None + 1; k <= Key.PadDPadDown; k++)
        {
            if (!input.GetKeyDown(k)) continue;
            if (k == Key.Enter || (pad && k == Key.PadBack)) { Cancel(); return; }
            if (InputBindings.DeviceOf(k) != (pad ? BindingDevice.Pad : BindingDevice.Keyboard)) continue;
            if (InputBindings.IsReserved(k))
            {
                SetStatus($"{KeyNames.Display(k)} is kept for the menus and the window: press another key  (Enter cancels)");
                return;
            }
            Bind(k, pad ? _captureSlot - InputBindings.KeyboardSlots : _captureSlot);
            return;
        }
    }

    private void Bind(Key key, int slot)
    {
        var action = _captureAction;
        EndCapture();
        var outcome = InputBindings.Of(Engine).Bind(action, slot, key);
        var name = KeyNames.Display(key);
        if (outcome.SwappedAction is { } other && other != action)
        {
            var gave = outcome.SwappedGot == Key.None ? "no key in its place" : KeyNames.Display(outcome.SwappedGot) + " in its place";
            SetStatus($"{name} was {GameActions.Label(other)}'s: {GameActions.Label(other)} now has {gave}.");
        }
        else SetStatus($"{GameActions.Label(action)}: {name}.");
    }

    private void Cancel()
    {
        EndCapture();
        SetStatus(Hint);
    }

    private void EndCapture()
    {
        if (!_capturing) return;
        _capturing = false;
        SetCapture(false);
    }

    // Nothing else hears the keys while one is being chosen: not the buttons, the focus or the hero.
    private void SetCapture(bool on)
    {
        UiSystem.Of(Engine).KeyCapture = on;
        InputBindings.Of(Engine).Suspended = on;
    }

    // The capture is engine-wide: it must never outlive the screen (a scene change, a hidden rig).
    protected override void OnDisable() => EndCapture();

    protected override void OnDestroy() => EndCapture();

    private void SetStatus(string text)
    {
        if (statusText is not null) statusText.text = text;
    }
}
