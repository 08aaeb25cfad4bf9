using System.Numerics;

namespace Zarvo.Platform;

/// <summary>
/// A picture asset: its pixels come from a shape recipe (or are given directly), drawn once and
/// then shared by every renderer that shows it. Sizes in world units follow from the pixel size
/// and <see cref="PixelsPerUnit"/>; the pivot is where the object's position sits on the picture.
/// </summary>
public sealed class Sprite
{
    private byte[]? _pixels;
    private Vector2[]? _outline;
    private readonly Vector2[]? _givenOutline;

    public Sprite(string name, ShapeRecipe recipe)
    {
        Name = name;
        Recipe = recipe;
        Width = recipe.Width;
        Height = recipe.Height;
        PixelsPerUnit = recipe.PixelsPerUnit;
        Pivot = recipe.Pivot;
        Repeat = recipe.Repeat;
        Border = recipe.Border;
        _givenOutline = recipe.Outline;
    }

    /// <summary>A sprite from ready pixels (RGBA, straight alpha, rows from the top).</summary>
    public Sprite(string name, int width, int height, byte[] rgba, float pixelsPerUnit = 64f, Vector2? pivot = null)
    {
        if (width <= 0 || height <= 0 || rgba.Length != width * height * 4)
            throw new ArgumentException($"sprite '{name}': {rgba.Length} bytes do not make {width}×{height} RGBA pixels");
        if (!(pixelsPerUnit > 0)) throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit), "pixels per unit must be positive");
        Name = name;
        Width = width;
        Height = height;
        PixelsPerUnit = pixelsPerUnit;
        Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        _pixels = rgba;
    }

    public string Name { get; }
    public ShapeRecipe? Recipe { get; }

    /// <summary>Texture size in pixels.</summary>
    public int Width { get; }
    public int Height { get; }
    public float PixelsPerUnit { get; }

    /// <summary>Normalised anchor, (0, 0) bottom-left to (1, 1) top-right.</summary>
    public Vector2 Pivot { get; }

    /// <summary>The texture repeats when drawn with a texture offset or tiling.</summary>
    public bool Repeat { get; }

    /// <summary>Nine-slice border in pixels (left, top, right, bottom); zero when the sprite stretches whole.</summary>
    public Vector4 Border { get; }

    /// <summary>Size in world units.</summary>
    public Vector2 Size => new(Width / PixelsPerUnit, Height / PixelsPerUnit);

    /// <summary>Local bounds in world units relative to the pivot: min (bottom-left) and max.</summary>
    public Vector2 BoundsMin => -Pivot * Size;
    public Vector2 BoundsMax => (Vector2.One - Pivot) * Size;

    /// <summary>The pixels, drawn on first use: RGBA with straight alpha, rows from the top.</summary>
    public byte[] Pixels => _pixels ??= ShapeRasterizer.Rasterize(Recipe!);

    /// <summary>
    /// A convex outline in world units around the pivot, counter-clockwise, at most
    /// <see cref="MaxOutlinePoints"/> corners: what a polygon collider takes from the sprite.
    /// The recipe's own outline when it gives one, else the hull of the picture's solid pixels.
    /// </summary>
    public IReadOnlyList<Vector2> Outline => _outline ??= BuildOutline();

    public const int MaxOutlinePoints = 8;

    /// <summary>The desktop's texture for this sprite (opaque to the platform).</summary>
    internal object? DeviceTexture { get; set; }

    /// <summary>Recipe pixel (x right, y down) to world units around the pivot (y up).</summary>
    public Vector2 PixelToLocal(Vector2 pixel) =>
        new(pixel.X / PixelsPerUnit - Pivot.X * Size.X, (Height - pixel.Y) / PixelsPerUnit - Pivot.Y * Size.Y);

    private Vector2[] BuildOutline()
    {
        List<Vector2> points = new();
        if (_givenOutline is { Length: >= 3 })
        {
            foreach (var p in _givenOutline) points.Add(PixelToLocal(p));
        }
        else
        {
            var px = Pixels;
            // The corners of every solid pixel at the ends of each row are enough for the hull.
            for (var y = 0; y < Height; y++)
            {
                int first = -1, last = -1;
                for (var x = 0; x < Width; x++)
                {
                    if (px[(y * Width + x) * 4 + 3] < 128) continue;
                    if (first < 0) first = x;
                    last = x;
                }
                if (first < 0) continue;
                points.Add(PixelToLocal(new Vector2(first, y)));
                points.Add(PixelToLocal(new Vector2(first, y + 1)));
                points.Add(PixelToLocal(new Vector2(last + 1, y)));
                points.Add(PixelToLocal(new Vector2(last + 1, y + 1)));
            }
            if (points.Count == 0)
            {
                // Nothing solid: fall back to the full box so a collider still has a shape.
                points.Add(BoundsMin);
                points.Add(new Vector2(BoundsMax.X, BoundsMin.Y));
                points.Add(BoundsMax);
                points.Add(new Vector2(BoundsMin.X, BoundsMax.Y));
            }
        }
        var hull = ConvexHull(points);
        return ReduceHull(hull, MaxOutlinePoints);
    }

    /// <summary>Monotone chain hull, counter-clockwise (y up), without collinear points.</summary>
    internal static List<Vector2> ConvexHull(List<Vector2> points)
    {
        points.Sort(static (a, b) => a.X != b.X ? a.X.CompareTo(b.X) : a.Y.CompareTo(b.Y));
        var hull = new List<Vector2>();
        for (var pass = 0; pass < 2; pass++)
        {
            var start = hull.Count;
            for (var k = 0; k < points.Count; k++)
            {
                var p = points[pass == 0 ? k : points.Count - 1 - k];
                while (hull.Count >= start + 2 && Cross(hull[^2], hull[^1], p) <= 1e-7f) hull.RemoveAt(hull.Count - 1);
                hull.Add(p);
            }
            hull.RemoveAt(hull.Count - 1);
        }
        return hull;
    }

    private static float Cross(Vector2 o, Vector2 a, Vector2 b) => (a.X - o.X) * (b.Y - o.Y) - (a.Y - o.Y) * (b.X - o.X);

    /// <summary>
    /// Cuts a convex hull down to at most <paramref name="max"/> corners, each time dropping the
    /// corner whose removal loses the least area; what remains stays convex and inside the hull.
    /// </summary>
    internal static Vector2[] ReduceHull(List<Vector2> hull, int max)
    {
        while (hull.Count > max)
        {
            var bestIndex = 0;
            var bestArea = float.MaxValue;
            for (var i = 0; i < hull.Count; i++)
            {
                var prev = hull[(i + hull.Count - 1) % hull.Count];
                var next = hull[(i + 1) % hull.Count];
                var area = MathF.Abs(Cross(prev, hull[i], next));
                if (area < bestArea) { bestArea = area; bestIndex = i; }
            }
            hull.RemoveAt(bestIndex);
        }
        return hull.ToArray();
    }

    public override string ToString() => $"{Name} (Sprite)";
}
