namespace Zarvo.Platform;

/// <summary>
/// A one-line text the player types with the keyboard, such as their name. A tap (or the focus)
/// selects it; while selected, typed characters are added up to <see cref="characterLimit"/>
/// (0 = no limit), Backspace removes the last one (control characters in the typed text are ignored) and Enter runs <see cref="onSubmit"/> (actions
/// with argument type Value receive the text). The typed text is mirrored into
/// <see cref="textComponent"/>, and <see cref="placeholder"/> shows only while the text is empty.
/// </summary>
public sealed class InputField : Selectable
{
    private string _text = "";

    public int characterLimit;
    public Text? textComponent;
    public Text? placeholder;
    public List<UiAction> onValueChanged = new();
    public List<UiAction> onSubmit = new();

    public string text
    {
        get => _text;
        set
        {
            var v = Limit(value ?? "");
            if (v == _text) { Mirror(); return; }
            _text = v;
            Mirror();
        }
    }

    /// <summary>True while the field takes typed characters.</summary>
    public bool IsEditing => HasFocus && interactable;

    /// <summary>Whether the caret shows this frame (blinks twice a second while editing).</summary>
    public bool CaretVisible => IsEditing && (Engine.Time.UnscaledTime % 1f) < 0.5f;

    protected internal override void Awake()
    {
        _text = Limit(_text);
        Mirror();
    }

    private string Limit(string v) => characterLimit > 0 && v.Length > characterLimit ? v[..characterLimit] : v;

    private void Mirror()
    {
        if (textComponent is not null) textComponent.text = _text;
        if (placeholder is not null) placeholder.Enabled = _text.Length == 0;
    }

    internal override void OnRelease(bool click)
    {
        if (click && IsPressable) UiSystem.Of(Engine).Focus(this);
    }

    /// <summary>Applies the characters typed this frame. Control characters are ignored.</summary>
    internal void TypeCharacters(string typed)
    {
        if (typed.Length == 0) return;
        var changed = false;
        var t = _text;
        foreach (var ch in typed)
        {
            if (char.IsControl(ch)) continue;
            if (characterLimit > 0 && t.Length >= characterLimit) break;
            t += ch;
            changed = true;
        }
        if (!changed) return;
        _text = t;
        Mirror();
        for (var i = 0; i < onValueChanged.Count; i++) onValueChanged[i].Invoke(this, "on value changed", textValue: _text);
    }

    internal void Backspace()
    {
        if (_text.Length == 0) return;
        _text = _text[..^1];
        Mirror();
        for (var i = 0; i < onValueChanged.Count; i++) onValueChanged[i].Invoke(this, "on value changed", textValue: _text);
    }

    internal void Submit()
    {
        for (var i = 0; i < onSubmit.Count; i++) onSubmit[i].Invoke(this, "on submit", textValue: _text);
    }

    private protected override void CheckActions()
    {
        CheckActions(onValueChanged, nameof(onValueChanged));
        CheckActions(onSubmit, nameof(onSubmit));
    }

    private protected override void CopyActions(Selectable original, Func<object?, object?> remap)
    {
        var o = (InputField)original;
        onValueChanged = UiAction.CloneList(o.onValueChanged, remap);
        onSubmit = UiAction.CloneList(o.onSubmit, remap);
    }
}
