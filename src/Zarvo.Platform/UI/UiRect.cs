using System.Numerics;

namespace Zarvo.Platform;

/// <summary>
/// A rectangle on the logical 1280×720 screen, in logical pixels with the origin at the bottom
/// left and y pointing up (the same frame as touch positions). <see cref="TopDown"/> gives the
/// same rectangle measured from the top edge, for drawing.
/// </summary>
public readonly record struct UiRect(float x, float y, float width, float height)
{
    public float xMax => x + width;
    public float yMax => y + height;
    public Vector2 center => new(x + width * 0.5f, y + height * 0.5f);
    public Vector2 size => new(width, height);

    /// <summary>Edges count as inside, so two touching controls both claim their shared border.</summary>
    public bool Contains(Vector2 point) => point.X >= x && point.X <= x + width && point.Y >= y && point.Y <= y + height;

    /// <summary>The same rectangle with y measured downward from the top of a screen this high.</summary>
    public UiRect TopDown(float screenHeight = Canvas.ReferenceHeight) => new(x, screenHeight - y - height, width, height);
}
