namespace Zarvo.Platform;

/// <summary>A text drawn in the control's rect, in the game's font.</summary>
public sealed class Text : Graphic
{
    public string text = "";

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
