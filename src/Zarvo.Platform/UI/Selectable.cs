namespace Zarvo.Platform;

/// <summary>
/// A control the player can press or focus: buttons, sliders, input fields. It is shown when its
/// object is active and the component enabled; it takes presses only while also
/// <see cref="interactable"/>. Its look (tint and, where given, sprite of the image on the same
/// object) follows its state: normal, highlighted (pointer over it or focused), pressed, disabled.
/// </summary>
public abstract class Selectable : Component, ICopyAware, IContentCheck
{
    public bool interactable = true;

    /// <summary>
    /// One of the touch buttons of play (move, jump, throw, the stick): the player's on-screen
    /// controls setting may tuck it away, out of sight and out of the pointer's reach, while its
    /// keys and an input script's presses still work it.
    /// </summary>
    public bool touchControl;

    /// <summary>Tab, the arrows and the D-pad stop on it. A screen-wide tap-anywhere control is left out, so no ring frames the screen.</summary>
    public bool navigable = true;

    public Color normalColor = Color.White;
    public Color highlightedColor = new(1f, 0.95f, 0.8f, 1f);
    public Color pressedColor = new(0.72f, 0.7f, 0.66f, 1f);
    public Color disabledColor = new(0.6f, 0.6f, 0.6f, 0.55f);

    /// <summary>Sprites for the states; null keeps the image's own sprite.</summary>
    public Sprite? highlightedSprite;
    public Sprite? pressedSprite;
    public Sprite? disabledSprite;

    [NonCopied] internal int PressCount;
    [NonCopied] internal bool Hovered;
    [NonCopied] internal long RegisterSerial;

    /// <summary>Shown: the object is active in the hierarchy and this component enabled.</summary>
    public bool IsShown => IsActiveAndEnabled;

    /// <summary>Shown and interactable: a press reaches it.</summary>
    public bool IsPressable => IsActiveAndEnabled && interactable;

    /// <summary>Held down by a finger, a key or an input script.</summary>
    public bool IsPressed => PressCount > 0;

    /// <summary>The pointer rests over it.</summary>
    public bool IsHovered => Hovered;

    /// <summary>Holds the keyboard and game-pad focus; the renderer draws a focus ring around it.</summary>
    public bool HasFocus => IsActiveAndEnabled && UiSystem.Of(Engine).Focused == this;

    public UiControlState State =>
        !interactable ? UiControlState.Disabled
        : PressCount > 0 ? UiControlState.Pressed
        : Hovered || HasFocus ? UiControlState.Highlighted
        : UiControlState.Normal;

    /// <summary>The tint for the image on this control's object.</summary>
    public Color CurrentTint => State switch
    {
        UiControlState.Disabled => disabledColor,
        UiControlState.Pressed => pressedColor,
        UiControlState.Highlighted => highlightedColor,
        _ => normalColor,
    };

    /// <summary>The sprite for the image on this control's object, given the image's own sprite.</summary>
    public Sprite? CurrentSprite(Sprite? own) => State switch
    {
        UiControlState.Disabled => disabledSprite ?? own,
        UiControlState.Pressed => pressedSprite ?? own,
        UiControlState.Highlighted => highlightedSprite ?? own,
        _ => own,
    };

    protected internal override void OnEnable() => UiSystem.Of(Engine).Register(this);

    protected internal override void OnDisable()
    {
        UiSystem.Of(Engine).Unregister(this);
        PressCount = 0;
        Hovered = false;
    }

    // ---- what the UI system calls ---------------------------------------------------------------

    /// <summary>Pointer, key or script went down on the control.</summary>
    internal virtual void OnPress() { }

    /// <summary>Went up again; <paramref name="click"/> when it went up over the control it went down on.</summary>
    internal virtual void OnRelease(bool click) { }

    /// <summary>The pointer moved while held on this control (sliders drag).</summary>
    internal virtual void OnDrag(System.Numerics.Vector2 point, UiRect rect) { }

    /// <summary>A focused control may take a navigation key itself (a slider's left and right). True if taken.</summary>
    internal virtual bool OnNavigate(int dx, int dy) => false;

    void ICopyAware.OnCopiedFrom(Component original, Func<object?, object?> remap) => CopyActions((Selectable)original, remap);

    /// <summary>Copies of a control get their own action lists, pointing into the copy.</summary>
    private protected virtual void CopyActions(Selectable original, Func<object?, object?> remap) { }

    /// <summary>An argument that can never reach its operation refuses the scene, not the press.</summary>
    public void CheckContent() => CheckActions();

    private protected virtual void CheckActions() { }

    private protected static void CheckActions(List<UiAction> actions, string listName)
    {
        for (var i = 0; i < actions.Count; i++)
            if (actions[i].ArgumentProblem() is { } problem) throw new ContentException($"{listName}[{i}]: {problem}");
    }
}
