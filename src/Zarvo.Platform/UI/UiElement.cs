namespace Zarvo.Platform;

/// <summary>
/// One shown object of a UI tree, in drawing order, with its rect on the logical screen (y up) and
/// the UI components the renderer needs. The image on an object with a control is drawn with the
/// control's <see cref="Selectable.CurrentTint"/> and <see cref="Selectable.CurrentSprite"/>.
/// </summary>
public readonly struct UiElement
{
    public UiElement(GameObject obj, Canvas canvas, UiRect rect, Image? image, Text? text, Selectable? control, GameObject scope, bool tucked = false)
    {
        Tucked = tucked;
        Object = obj;
        Canvas = canvas;
        Rect = rect;
        Image = image;
        Text = text;
        Control = control;
        Scope = scope;
    }

    public GameObject Object { get; }
    public Canvas Canvas { get; }
    public UiRect Rect { get; }

    /// <summary>The enabled image (or panel) of the object, if any.</summary>
    public Image? Image { get; }

    /// <summary>The enabled text of the object, if any.</summary>
    public Text? Text { get; }

    /// <summary>The enabled control (button, slider, input field) of the object, if any.</summary>
    public Selectable? Control { get; }

    /// <summary>The nearest panel at or above the object (or its canvas): the focus group it belongs to.</summary>
    internal GameObject Scope { get; }

    /// <summary>A touch control tucked away by the player's on-screen controls setting (or inside one): not drawn, takes no pointer.</summary>
    public bool Tucked { get; }

    /// <summary>The colour to draw the image with: its colour times the control's tint.</summary>
    public Color ImageColor => Image is null ? Color.White : Control is null ? Image.color : Image.color * Control.CurrentTint;

    /// <summary>The sprite to draw: the control's look for its state, else the image's own.</summary>
    public Sprite? ImageSprite => Image is null ? null : Control is null ? Image.sprite : Control.CurrentSprite(Image.sprite);
}
