using System.Numerics;

namespace Zarvo.Platform;

/// <summary>
/// Fits the logical screen (1280×720 unless told otherwise) into a window of any size, keeping its
/// shape: the picture is scaled as large as fits and centred, with bars on the two sides that are
/// left over. Window positions are pixels from the window's top left, y down (as the mouse and the
/// graphics device count them); logical positions are from the bottom left, y up (as touches and
/// UI rects count them).
/// </summary>
public readonly struct Letterbox
{
    public Letterbox(int windowWidth, int windowHeight, float logicalWidth = Canvas.ReferenceWidth, float logicalHeight = Canvas.ReferenceHeight)
    {
        if (logicalWidth <= 0 || logicalHeight <= 0) throw new ArgumentOutOfRangeException(nameof(logicalWidth), "The logical screen needs a positive size.");
        WindowWidth = Math.Max(windowWidth, 0);
        WindowHeight = Math.Max(windowHeight, 0);
        LogicalWidth = logicalWidth;
        LogicalHeight = logicalHeight;
        Scale = MathF.Min(WindowWidth / logicalWidth, WindowHeight / logicalHeight);
        var w = logicalWidth * Scale;
        var h = logicalHeight * Scale;
        OffsetX = (WindowWidth - w) * 0.5f;
        OffsetY = (WindowHeight - h) * 0.5f;
    }

    public int WindowWidth { get; }
    public int WindowHeight { get; }
    public float LogicalWidth { get; }
    public float LogicalHeight { get; }

    /// <summary>Window pixels per logical pixel (0 for a window of no size).</summary>
    public float Scale { get; }

    /// <summary>Width of each bar at the left and right (pillar box), in window pixels.</summary>
    public float OffsetX { get; }

    /// <summary>Height of each bar at the top and bottom (letter box), in window pixels.</summary>
    public float OffsetY { get; }

    /// <summary>The picture's area in whole window pixels (x, y from the top left, width, height), for a viewport.</summary>
    public (int X, int Y, int Width, int Height) Viewport
    {
        get
        {
            var x = (int)MathF.Round(OffsetX);
            var y = (int)MathF.Round(OffsetY);
            return (x, y, Math.Max(0, (int)MathF.Round(OffsetX + LogicalWidth * Scale) - x), Math.Max(0, (int)MathF.Round(OffsetY + LogicalHeight * Scale) - y));
        }
    }

    /// <summary>Whether a window position lies on the picture rather than on a bar.</summary>
    public bool IsOnPicture(Vector2 window)
    {
        if (Scale <= 0) return false;
        var l = WindowToLogical(window);
        return l.X >= 0 && l.X <= LogicalWidth && l.Y >= 0 && l.Y <= LogicalHeight;
    }

    /// <summary>A window position (y down) as a logical position (y up). Positions on a bar map outside the logical screen.</summary>
    public Vector2 WindowToLogical(Vector2 window)
    {
        if (Scale <= 0) return Vector2.Zero;
        var x = (window.X - OffsetX) / Scale;
        var yDown = (window.Y - OffsetY) / Scale;
        return new Vector2(x, LogicalHeight - yDown);
    }

    /// <summary>A logical position (y up) as a window position (y down).</summary>
    public Vector2 LogicalToWindow(Vector2 logical) =>
        new(OffsetX + logical.X * Scale, OffsetY + (LogicalHeight - logical.Y) * Scale);

    /// <summary>Keeps a logical position on the logical screen (for a finger dragged onto a bar).</summary>
    public Vector2 ClampToScreen(Vector2 logical) =>
        new(Math.Clamp(logical.X, 0, LogicalWidth), Math.Clamp(logical.Y, 0, LogicalHeight));
}
