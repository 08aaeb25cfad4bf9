namespace Zarvo.Platform;

/// <summary>
/// Whether the touch buttons of play (<see cref="Selectable.touchControl"/>) are tucked away this
/// frame, by the player's <see cref="PlayerSettings.onScreenControls"/>: never with "always",
/// always with "never", and with "auto" from the first key or pad button until the next mouse
/// press or touch. Tucked buttons are not drawn and take no pointer, but their keys and an input
/// script's presses still work them, so nothing of play changes. The engine keeps one for the
/// whole run, so a keyboard player's levels open with the buttons already out of the way.
/// </summary>
public sealed class TouchControls
{
    private readonly PlayerSettings _settings;

    private TouchControls(PlayerSettings settings) => _settings = settings;

    public static TouchControls Of(Engine engine)
    {
        var t = engine.Services.Get<TouchControls>();
        if (t is null)
        {
            t = new TouchControls(PlayerSettings.Of(engine));
            engine.Services.Set(t);
        }
        return t;
    }

    /// <summary>The last input was a finger or the mouse; true until a key says otherwise.</summary>
    public bool PointerInUse { get; private set; } = true;

    public bool Tucked { get; private set; }

    /// <summary>Takes this frame's input; the UI system calls it before it lays out the controls.</summary>
    internal void Observe(InputState input)
    {
        var touched = false;
        for (var i = 0; i < input.TouchCount; i++) touched |= input.GetTouch(i).Phase == TouchPhase.Began;
        if (touched) PointerInUse = true;
        else if (input.AnyKeyDown) PointerInUse = false;
        Tucked = _settings.onScreenControls switch
        {
            OnScreenControlsMode.Always => false,
            OnScreenControlsMode.Never => true,
            _ => !PointerInUse,
        };
    }
}
