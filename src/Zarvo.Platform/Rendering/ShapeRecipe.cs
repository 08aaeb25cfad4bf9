using System.Numerics;

namespace Zarvo.Platform;

/// <summary>
/// How a sprite's picture is drawn: a canvas of <see cref="Width"/> × <see cref="Height"/> pixels
/// and shapes painted onto it in order. Coordinates are pixels with the origin at the top-left
/// corner and y pointing down, as in any paint program. See docs/sprite-recipes.md.
/// </summary>
public sealed class ShapeRecipe
{
    public const int MaxSize = 2048;

    public int Width { get; set; } = 64;
    public int Height { get; set; } = 64;

    /// <summary>Texture pixels per world unit (one unit is one tile).</summary>
    public float PixelsPerUnit { get; set; } = 64f;

    /// <summary>The sprite's anchor, normalised, (0, 0) bottom-left to (1, 1) top-right.</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>The picture tiles sideways seamlessly: shapes crossing the left or right edge come back on the other side.</summary>
    public bool Repeat { get; set; }

    /// <summary>Nine-slice border in pixels (left, top, right, bottom) for stretched panels and buttons.</summary>
    public Vector4 Border { get; set; }

    /// <summary>A collider outline in recipe pixels; when absent it is worked out from the picture.</summary>
    public Vector2[]? Outline { get; set; }

    /// <summary>Painted over the whole canvas before the shapes (a sky gradient, a tile body).</summary>
    public Paint? Background { get; set; }

    public List<Shape> Shapes { get; } = new();
}

public enum ShapeKind { Rect, Ellipse, Polygon, Line }

/// <summary>One shape of a recipe with its paint.</summary>
public sealed class Shape
{
    public ShapeKind Kind { get; set; }

    /// <summary>Rect: left, top, width, height.</summary>
    public float X { get; set; }
    public float Y { get; set; }
    public float W { get; set; }
    public float H { get; set; }

    /// <summary>Rect corner radii: top-left, top-right, bottom-right, bottom-left.</summary>
    public Vector4 CornerRadii { get; set; }

    /// <summary>Ellipse centre and radii.</summary>
    public Vector2 Center { get; set; }
    public Vector2 Radii { get; set; }

    /// <summary>Polygon corners (also a star, expanded when read).</summary>
    public Vector2[] Points { get; set; } = Array.Empty<Vector2>();

    /// <summary>Line end points and thickness (round caps).</summary>
    public Vector2 From { get; set; }
    public Vector2 To { get; set; }
    public float Thickness { get; set; } = 1f;

    /// <summary>Clockwise turn in degrees about the shape's centre (rects and ellipses).</summary>
    public float Rotation { get; set; }

    public Paint? Fill { get; set; }
    public Paint? Stroke { get; set; }
    public float StrokeWidth { get; set; } = 2f;
    public ShapeShadow? Shadow { get; set; }
    public ShapePattern? Pattern { get; set; }
    public float Opacity { get; set; } = 1f;
}

public enum PaintKind { Solid, Linear, Radial }

/// <summary>A solid colour or a gradient through colour stops.</summary>
public sealed class Paint
{
    public PaintKind Kind { get; set; }
    public Color Color { get; set; } = Color.White;

    /// <summary>Linear gradient: from and to points (t = 0 and 1).</summary>
    public Vector2 From { get; set; }
    public Vector2 To { get; set; }

    /// <summary>Radial gradient: centre and radius (t = 0 and 1).</summary>
    public Vector2 Center { get; set; }
    public float Radius { get; set; } = 1f;

    /// <summary>Stops sorted by position from 0 to 1.</summary>
    public GradientStop[] Stops { get; set; } = Array.Empty<GradientStop>();

    public static Paint Solid(Color c) => new() { Kind = PaintKind.Solid, Color = c };

    public Color Evaluate(Vector2 p)
    {
        if (Kind == PaintKind.Solid || Stops.Length == 0) return Color;
        float t;
        if (Kind == PaintKind.Linear)
        {
            var axis = To - From;
            var len2 = axis.LengthSquared();
            t = len2 <= 0 ? 0 : Vector2.Dot(p - From, axis) / len2;
        }
        else
        {
            t = Radius <= 0 ? 1 : Vector2.Distance(p, Center) / Radius;
        }
        return Sample(t);
    }

    public Color Sample(float t)
    {
        var stops = Stops;
        if (t <= stops[0].Position) return stops[0].Color;
        for (var i = 1; i < stops.Length; i++)
        {
            if (t <= stops[i].Position)
            {
                var span = stops[i].Position - stops[i - 1].Position;
                var f = span <= 0 ? 1 : (t - stops[i - 1].Position) / span;
                return Color.Lerp(stops[i - 1].Color, stops[i].Color, f);
            }
        }
        return stops[^1].Color;
    }
}

public readonly record struct GradientStop(float Position, Color Color);

/// <summary>A soft copy of the shape painted under it, moved by an offset.</summary>
public sealed class ShapeShadow
{
    public Vector2 Offset { get; set; } = new(0, 3);
    public float Blur { get; set; } = 4f;
    public Color Color { get; set; } = new(0, 0, 0, 0.35f);
}

public enum PatternKind { Stripes, Dots, Checker }

/// <summary>A repeating pattern painted inside the shape, over its fill.</summary>
public sealed class ShapePattern
{
    public PatternKind Kind { get; set; } = PatternKind.Stripes;
    public Color Color { get; set; } = new(1, 1, 1, 0.25f);

    /// <summary>Repeat distance in pixels.</summary>
    public float Spacing { get; set; } = 8f;

    /// <summary>Stripe width or dot diameter in pixels.</summary>
    public float Size { get; set; } = 4f;

    /// <summary>Stripe direction in degrees (0: vertical stripes).</summary>
    public float Angle { get; set; } = 45f;

    public Vector2 Offset { get; set; }
}
