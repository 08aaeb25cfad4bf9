namespace Zarvo.Platform;

/// <summary>A text drawn in the control's rect, in the game's font.</summary>
public sealed class Text : Graphic
{
    private string? _text = "";
    private char[] _chars = [];
    private int _length;

    /// <summary>The text shown. After <see cref="SetText"/> it is made from the kept characters when first read.</summary>
    public string text
    {
        get => _text ??= new string(_chars, 0, _length);
        set => _text = value ?? "";
    }

    /// <summary>
    /// Sets the text from characters, copied into a buffer this text keeps: a label that changes
    /// every frame (a running clock) allocates nothing until someone reads <see cref="text"/>.
    /// </summary>
    public void SetText(ReadOnlySpan<char> value)
    {
        if (_text is not null ? value.SequenceEqual(_text) : value.SequenceEqual(_chars.AsSpan(0, _length))) return;
        // Room for a label's longer texts to come (a counter gaining a digit) from the first one on.
        if (_chars.Length < value.Length) _chars = new char[Math.Max(Math.Max(value.Length, 32), _chars.Length * 2)];
        value.CopyTo(_chars);
        _length = value.Length;
        _text = null;
    }

    /// <summary>Size in logical pixels.</summary>
    public int fontSize = 32;

    public TextAnchor alignment = TextAnchor.MiddleCenter;
    public bool bold;
    public bool outline;
    public Color outlineColor = new(0.1f, 0.07f, 0.05f, 1f);
    public bool shadow;
    public Color shadowColor = new(0f, 0f, 0f, 0.5f);

    public Text() => raycastTarget = false;
}
