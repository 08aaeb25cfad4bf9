/*
 * Takes a snapshot of a UI element's drawing inputs and compares two snapshots field by field. Of
 * copies the values out of the element and its image, text and input field, and Same tells whether
 * a later snapshot still matches. Parts the element lacks stay at their defaults, so they compare
 * equal between two looks that both lack them.
 */
using Zarvo.Platform;

namespace Zarvo.Desktop.Rendering;

/// <summary>
/// Everything that decides how one control is drawn (its place, picture, tint, words and their
/// style, the caret and the focus ring): two equal looks give the same pixels.
/// </summary>
internal struct ControlLook
{
    public GameObject? Object;
    public UiRect Rect;
    public bool HasImage;
    public Sprite? Sprite;
    public Color ImageColor;
    public bool PreserveAspect;
    public float Fill;
    public Text? Text;
    /// <summary>
    /// Copied beside the Text reference because the same component can change its string: the
    /// reference would still match, the words would not.
    /// </summary>
    public string? Words;
    public int Size;
    public bool Bold;
    public TextAnchor Alignment;
    public Color TextColor;
    public bool Outline;
    public Color OutlineColor;
    public bool Shadow;
    public Color ShadowColor;
    public bool Caret;
    public Text? CaretLabel;
    public string? CaretWords;
    public UiRect CaretRect;
    public int CaretSize;
    public bool CaretBold;
    public TextAnchor CaretAlignment;
    public Color CaretColor;
    public bool Focus;

    public static ControlLook Of(in UiElement e)
    {
        var look = new ControlLook { Object = e.Object, Rect = e.Rect };
        if (e.Image is { } image)
        {
            look.HasImage = true;
            // Sprite and tint come from the element, aspect and fill from the image component
            // itself.
            look.Sprite = e.ImageSprite;
            look.ImageColor = e.ImageColor;
            look.PreserveAspect = image.preserveAspect;
            look.Fill = image.fillAmount;
        }
        if (e.Text is { } text)
        {
            look.Text = text;
            look.Words = text.text;
            look.Size = text.fontSize;
            look.Bold = text.bold;
            look.Alignment = text.alignment;
            look.TextColor = text.color;
            look.Outline = text.outline;
            look.OutlineColor = text.outlineColor;
            look.Shadow = text.shadow;
            look.ShadowColor = text.shadowColor;
        }
        // The caret needs both a visible caret and a text component; the label's own rectangle and
        // style are read here, separately from the element's Text.
        if (e.Control is InputField { CaretVisible: true } field && field.textComponent is { } label)
        {
            look.Caret = true;
            look.CaretLabel = label;
            look.CaretWords = label.text;
            look.CaretRect = RectTransform.RectOf(label.GameObject);
            look.CaretSize = label.fontSize;
            look.CaretBold = label.bold;
            look.CaretAlignment = label.alignment;
            look.CaretColor = label.color;
        }
        // False without a control, and also for a focused control that is not interactable.
        look.Focus = e.Control is { HasFocus: true, interactable: true };
        return look;
    }

    /// <summary>
    /// A field added to the struct must be filled in Of and compared here, or its changes go
    /// unnoticed. Objects match by identity and strings by ordinal content; Fill uses Equals, so
    /// NaN matches NaN, where == would report a difference every time.
    /// </summary>
    public readonly bool Same(in ControlLook o) =>
        ReferenceEquals(Object, o.Object) && Rect == o.Rect && HasImage == o.HasImage && ReferenceEquals(Sprite, o.Sprite)
        && ImageColor == o.ImageColor && PreserveAspect == o.PreserveAspect && Fill.Equals(o.Fill)
        && ReferenceEquals(Text, o.Text) && string.Equals(Words, o.Words, StringComparison.Ordinal) && Size == o.Size && Bold == o.Bold
        && Alignment == o.Alignment && TextColor == o.TextColor && Outline == o.Outline && OutlineColor == o.OutlineColor
        && Shadow == o.Shadow && ShadowColor == o.ShadowColor
        && Caret == o.Caret && ReferenceEquals(CaretLabel, o.CaretLabel) && string.Equals(CaretWords, o.CaretWords, StringComparison.Ordinal)
        && CaretRect == o.CaretRect && CaretSize == o.CaretSize && CaretBold == o.CaretBold && CaretAlignment == o.CaretAlignment
        && CaretColor == o.CaretColor && Focus == o.Focus;
}
