/*
 * Paints the recipe's background and then its shapes, in list order, onto a float canvas that is
 * converted to bytes at the end. For each shape a Span2D picks the pixels to visit and a
 * DistanceField tells how far each pixel centre lies from the edge; that distance becomes a
 * coverage, which Blend composites. PaintShadow runs before PaintShape so that a shape covers its
 * own shadow. BeginRow must be called for a row before distances in it are asked for, because
 * polygons keep data per row. The margin given to a field has to reach past the distance where
 * coverage drops to zero.
 */
using System.Numerics;

namespace Zarvo.Platform;

/// <summary>
/// Turns a <see cref="ShapeRecipe"/> into RGBA pixels (straight alpha, rows from the top), in
/// managed code only. Every shape is a signed distance field, so edges are anti-aliased by the
/// pixel's distance to them, outlines are bands around the edge and shadows are blurred copies.
/// </summary>
public static class ShapeRasterizer
{
    public static byte[] Rasterize(ShapeRecipe recipe)
    {
        var w = recipe.Width;
        var h = recipe.Height;
        if (w <= 0 || h <= 0 || w > ShapeRecipe.MaxSize || h > ShapeRecipe.MaxSize)
            throw new ArgumentOutOfRangeException(nameof(recipe), $"canvas {w}×{h} is outside 1..{ShapeRecipe.MaxSize}");

        // Premultiplied float canvas: compositing in premultiplied form keeps soft edges clean.
        var canvas = new float[w * h * 4];
        // Without a background the canvas stays all zero, that is, fully transparent.
        if (recipe.Background is not null)
        {
            for (var y = 0; y < h; y++)
                for (var x = 0; x < w; x++)
                    Blend(canvas, (y * w + x) * 4, recipe.Background.Evaluate(new Vector2(x + 0.5f, y + 0.5f)), 1f);
        }

        foreach (var shape in recipe.Shapes)
        {
            if (shape.Shadow is { } shadow) PaintShadow(canvas, recipe, shape, shadow);
            PaintShape(canvas, recipe, shape);
        }

        var pixels = new byte[w * h * 4];
        for (var i = 0; i < w * h; i++)
        {
            var o = i * 4;
            var a = canvas[o + 3];
            // Empty pixels keep their zero bytes, which also avoids dividing by a zero alpha.
            if (a <= 0) continue;
            // Undoes the premultiplication: a red of 0.5 stored with alpha 0.5 goes back to 1.
            var inv = 1f / a;
            pixels[o] = Color.ToByte(canvas[o] * inv);
            pixels[o + 1] = Color.ToByte(canvas[o + 1] * inv);
            pixels[o + 2] = Color.ToByte(canvas[o + 2] * inv);
            pixels[o + 3] = Color.ToByte(a);
        }
        return pixels;
    }

    /// <summary>
    /// Source-over compositing at o, the index of the pixel's red value. The colour comes in with
    /// straight alpha and is multiplied here: alpha 0.5 at coverage 0.5 gives a = 0.25 and keeps
    /// 0.75 of what lay below, so an opaque pixel stays opaque (0.25 + 0.75).
    /// </summary>
    private static void Blend(float[] canvas, int o, Color c, float coverage)
    {
        var a = c.a * coverage;
        if (a <= 0) return;
        var keep = 1f - a;
        canvas[o] = c.r * a + canvas[o] * keep;
        canvas[o + 1] = c.g * a + canvas[o + 1] * keep;
        canvas[o + 2] = c.b * a + canvas[o + 2] * keep;
        canvas[o + 3] = a + canvas[o + 3] * keep;
    }

    /// <summary>
    /// The pixel rows and columns a shape may touch. On a repeating canvas the shape stands for
    /// itself and its copies one canvas width to either side, so every column it or a copy
    /// reaches is visited once, with the copies' distances joined (the nearest wins).
    /// </summary>
    private readonly struct Span2D
    {
        /// <summary>
        /// Half-open ranges: X1 and Y1 are not visited, and a start at or past its end means
        /// nothing is painted.
        /// </summary>
        public readonly int X0, X1, Y0, Y1;
        public readonly bool Repeat;
        public readonly float Width;

        /// <summary>
        /// The bounds must already include room for stroke, blur and soft edges. On a repeating
        /// canvas 100 wide, bounds from -5 to 20 visit all columns 0 to 100, since the copy shows
        /// at the right side; without repeat only 0 to 20 are visited.
        /// </summary>
        public Span2D(ShapeRecipe recipe, RectangleF bounds)
        {
            var w = recipe.Width;
            Width = w;
            int x0 = (int)MathF.Floor(bounds.Left), x1 = (int)MathF.Ceiling(bounds.Right);
            // Only a shape that crosses a side edge has copies that reach the canvas.
            Repeat = recipe.Repeat && (x0 < 0 || x1 > w);
            if (Repeat)
            {
                x0 = 0;
                x1 = w;
            }
            X0 = Math.Max(0, x0);
            X1 = Math.Min(w, x1);
            // Top and bottom never wrap (backdrops scroll sideways).
            Y0 = Math.Max(0, (int)MathF.Floor(bounds.Top));
            Y1 = Math.Min(recipe.Height, (int)MathF.Ceiling(bounds.Bottom));
        }

        /// <summary>The distance at p, over the shape and (when repeating) its side copies; <paramref name="at"/> is the point in the nearest copy's frame.</summary>
        public float Distance(DistanceField field, Vector2 p, out Vector2 at)
        {
            // Moving the point by one width stands in for moving the shape the other way. With
            // width 100 and a circle of radius 10 centred at x = 0, a pixel at x = 97 is 87 away
            // from the shape itself, but at -3 it is 7 inside, so that copy wins. Fill and pattern
            // are evaluated at this moved point and so carry on across the seam. On a tie the
            // shape itself is kept.
            at = p;
            var d = field.Distance(p);
            if (!Repeat) return d;
            var left = new Vector2(p.X + Width, p.Y);
            var dl = field.Distance(left);
            if (dl < d) { d = dl; at = left; }
            var right = new Vector2(p.X - Width, p.Y);
            var dr = field.Distance(right);
            if (dr < d) { d = dr; at = right; }
            return d;
        }
    }

    private static void PaintShape(float[] canvas, ShapeRecipe recipe, Shape shape)
    {
        // The stroke is centred on the edge, so half of it lies outside the shape and widens the
        // area to visit.
        var half = shape.Stroke is null ? 0 : shape.StrokeWidth * 0.5f;
        var span = new Span2D(recipe, Bounds(shape).Inflate(half + 1.5f));
        var fill = shape.Fill;
        var stroke = shape.Stroke;
        var pattern = shape.Pattern;
        var opacity = Mathx.Clamp01(shape.Opacity);
        // Stroke coverage ends half a pixel beyond the band, so the margin must be larger than
        // that. A stroke 4 wide has half = 2 and ends at distance 2.5, while the margin is 4;
        // distances clamped there add no stroke.
        var field = DistanceField.For(shape, half + 2f);
        var w = recipe.Width;
        for (var y = span.Y0; y < span.Y1; y++)
        {
            var py = y + 0.5f;
            field.BeginRow(py);
            for (var x = span.X0; x < span.X1; x++)
            {
                var d = span.Distance(field, new Vector2(x + 0.5f, py), out var p);
                var o = (y * w + x) * 4;
                if (fill is not null)
                {
                    // A ramp one pixel wide across the edge: distance -0.5 gives full coverage, 0
                    // gives half and 0.5 gives none.
                    var cover = Mathx.Clamp01(0.5f - d) * opacity;
                    if (cover > 0)
                    {
                        Blend(canvas, o, fill.Evaluate(p), cover);
                        if (pattern is not null)
                        {
                            // The pattern lies on top of the fill and is multiplied by the fill's
                            // coverage, which confines it to the shape. A shape without a fill
                            // shows no pattern.
                            var pc = PatternCoverage(pattern, p);
                            if (pc > 0) Blend(canvas, o, pattern.Color, cover * pc);
                        }
                    }
                }
                if (stroke is not null)
                {
                    // The absolute distance turns the edge into a band reaching half to either
                    // side. It is blended last, so it covers the fill's rim.
                    var cover = Mathx.Clamp01(0.5f - (MathF.Abs(d) - half)) * opacity;
                    if (cover > 0) Blend(canvas, o, stroke.Evaluate(p), cover);
                }
            }
        }
    }

    private static void PaintShadow(float[] canvas, ShapeRecipe recipe, Shape shape, ShapeShadow shadow)
    {
        var blur = MathF.Max(0, shadow.Blur);
        var grow = shape.Stroke is null ? 0 : shape.StrokeWidth * 0.5f;
        // The visited area moves with the shadow's offset, while the sample points below move back
        // by it, so the shape's geometry is used unchanged.
        var span = new Span2D(recipe, Bounds(shape).Inflate(grow + blur + 1.5f).Offset(shadow.Offset));
        var opacity = Mathx.Clamp01(shape.Opacity);
        var field = DistanceField.For(shape, grow + blur + 2f);
        var w = recipe.Width;
        for (var y = span.Y0; y < span.Y1; y++)
        {
            var py = y + 0.5f - shadow.Offset.Y;
            field.BeginRow(py);
            for (var x = span.X0; x < span.X1; x++)
            {
                // Subtracting grow pushes the edge out to the stroke's outer rim, so the shadow
                // follows the outlined silhouette.
                var d = span.Distance(field, new Vector2(x + 0.5f - shadow.Offset.X, py), out _) - grow;
                float cover;
                // A tiny blur gets the plain one-pixel edge, which also keeps a blur of zero out
                // of the division below.
                if (blur <= 0.5f) cover = Mathx.Clamp01(0.5f - d);
                else
                {
                    // Fades over a band as wide as the blur, centred on the edge and smoothed at
                    // both ends. With blur 8, distance -4 gives 1, 0 gives 0.5, 2 gives t = 0.25
                    // and a cover of about 0.16, and 4 gives 0.
                    var t = Mathx.Clamp01((blur * 0.5f - d) / blur);
                    cover = t * t * (3f - 2f * t);
                }
                if (cover > 0) Blend(canvas, (y * w + x) * 4, shadow.Color, cover * opacity);
            }
        }
    }

    /// <summary>
    /// A shape's signed distance, exact up to a margin and clamped beyond it (where every use
    /// saturates anyway). Polygons work row by row: inside-ness from the row's edge crossings, the
    /// distance from only the edges near the row, so big outlined hills cost little.
    /// </summary>
    private class DistanceField
    {
        protected readonly Shape Shape;

        protected DistanceField(Shape shape) => Shape = shape;

        /// <summary>
        /// Only polygons use the margin; other kinds compute their full distance. A polygon with
        /// fewer than three points takes the plain field, whose distance is float.MaxValue, so it
        /// paints nothing.
        /// </summary>
        public static DistanceField For(Shape shape, float margin) =>
            shape.Kind == ShapeKind.Polygon && shape.Points.Length >= 3 ? new PolygonField(shape, margin) : new DistanceField(shape);

        public virtual void BeginRow(float y) { }

        public virtual float Distance(Vector2 p) => ShapeRasterizer.Distance(Shape, p);
    }

    private sealed class PolygonField : DistanceField
    {
        private readonly Vector2[] _v;
        private readonly float _margin;
        /// <summary>
        /// Start indices of the edges close enough to the current row to matter; refilled by
        /// BeginRow.
        /// </summary>
        private readonly List<int> _near = new();
        /// <summary>
        /// The x positions where edges cross the current row, in edge order and not sorted, as only
        /// their count to the right of a point is used.
        /// </summary>
        private readonly List<float> _crossings = new();

        public PolygonField(Shape shape, float margin) : base(shape)
        {
            _v = shape.Points;
            _margin = margin;
        }

        public override void BeginRow(float y)
        {
            _near.Clear();
            _crossings.Clear();
            var v = _v;
            // j trails i by one and starts at the last point, so the closing edge is included.
            for (int i = 0, j = v.Length - 1; i < v.Length; j = i++)
            {
                var a = v[j];
                var b = v[i];
                if (MathF.Min(a.Y, b.Y) - _margin <= y && y <= MathF.Max(a.Y, b.Y) + _margin) _near.Add(j);
                // A point exactly on the row counts as not below it, so a vertex shared by two
                // edges is not counted twice when the outline passes through. Horizontal edges
                // fail the test, which keeps the division from hitting zero. Example: the edge (0,
                // 0) to (10, 20) crosses row 5 at x = 2.5.
                if ((b.Y > y) != (a.Y > y)) _crossings.Add((a.X - b.X) * (y - b.Y) / (a.Y - b.Y) + b.X);
            }
        }

        /// <summary>
        /// The point's y must be the one last given to BeginRow. Sideways copies share that y, so
        /// one call serves all of them. Starting from the margin keeps the result between -margin
        /// and margin.
        /// </summary>
        public override float Distance(Vector2 p)
        {
            var v = _v;
            var best = _margin;
            for (var k = 0; k < _near.Count; k++)
            {
                var j = _near[k];
                var a = v[j];
                var b = v[j + 1 == v.Length ? 0 : j + 1];
                // An edge whose x range is farther off than the best so far cannot win. As best
                // shrinks, more edges are skipped without measuring.
                if (p.X < MathF.Min(a.X, b.X) - best || p.X > MathF.Max(a.X, b.X) + best) continue;
                best = MathF.Min(best, Segment(p, a, b));
            }
            // An odd number of crossings to the right means inside. With crossings at 2 and 8, x =
            // 5 has one to its right and is inside; x = 1 has two and is outside.
            var left = 0;
            for (var k = 0; k < _crossings.Count; k++) if (p.X < _crossings[k]) left++;
            return (left & 1) == 1 ? -best : best;
        }
    }

    private static float PatternCoverage(ShapePattern pattern, Vector2 p)
    {
        // At least one pixel, so the divisions below never meet a zero or negative spacing.
        var spacing = MathF.Max(1f, pattern.Spacing);
        var q = p - pattern.Offset;
        switch (pattern.Kind)
        {
            case PatternKind.Stripes:
                {
                    var a = pattern.Angle * Mathx.Deg2Rad;
                    // Position along the axis that runs across the stripes; at angle 0 this is x,
                    // so the stripes stand upright. With spacing 10 and size 4, a place 5 into the
                    // period is fully covered, 7 is half covered and 8 is bare.
                    var u = q.X * MathF.Cos(a) + q.Y * MathF.Sin(a);
                    var f = Mathx.Repeat01(u / spacing) * spacing; // position within one period
                    var half = pattern.Size * 0.5f;
                    var d = MathF.Abs(f - spacing * 0.5f) - half; // stripe centred in the period
                    return Mathx.Clamp01(0.5f - d);
                }
            case PatternKind.Dots:
                {
                    // Snaps to the centre of the point's own cell: with spacing 10, 23 goes to 25
                    // and -3 goes to -5.
                    var cx = (MathF.Floor(q.X / spacing) + 0.5f) * spacing;
                    var cy = (MathF.Floor(q.Y / spacing) + 0.5f) * spacing;
                    var d = Vector2.Distance(q, new Vector2(cx, cy)) - pattern.Size * 0.5f;
                    return Mathx.Clamp01(0.5f - d);
                }
            default:
                {
                    // Any other kind gives a checkerboard with hard edges, each square one spacing
                    // wide. Flooring before the cast keeps the squares regular across zero, where
                    // a bare cast would join two of them.
                    var ix = (int)MathF.Floor(q.X / spacing);
                    var iy = (int)MathF.Floor(q.Y / spacing);
                    return ((ix + iy) & 1) == 0 ? 1f : 0f;
                }
        }
    }

    // ---- shapes as signed distances (negative inside), in pixels ---------------------------------

    internal static float Distance(Shape s, Vector2 p)
    {
        switch (s.Kind)
        {
            case ShapeKind.Rect:
                {
                    var half = new Vector2(s.W * 0.5f, s.H * 0.5f);
                    // The point is taken relative to the rectangle's centre and turned back, so
                    // the box can be measured as if it were upright.
                    var local = Unrotate(p - new Vector2(s.X, s.Y) - half, s.Rotation);
                    return RoundedBox(local, half, s.CornerRadii);
                }
            case ShapeKind.Ellipse:
                return Ellipse(Unrotate(p - s.Center, s.Rotation), s.Radii);
            case ShapeKind.Line:
                // Taking half the thickness off the distance to the segment gives the line round
                // ends.
                return Segment(p, s.From, s.To) - s.Thickness * 0.5f;
            default:
                return Polygon(p, s.Points);
        }
    }

    private static Vector2 Unrotate(Vector2 v, float degrees)
    {
        if (degrees == 0) return v;
        // Turns the point by the opposite angle instead of turning the shape. With y pointing
        // down, positive degrees turn a shape clockwise: at 90, the point (0, 1) maps back to (1,
        // 0).
        var a = -degrees * Mathx.Deg2Rad;
        var c = MathF.Cos(a);
        var sn = MathF.Sin(a);
        return new Vector2(v.X * c - v.Y * sn, v.X * sn + v.Y * c);
    }

    /// <summary>Radii are top-left, top-right, bottom-right, bottom-left; y points down.</summary>
    private static float RoundedBox(Vector2 p, Vector2 half, Vector4 radii)
    {
        var r = p.X < 0 ? (p.Y < 0 ? radii.X : radii.W) : (p.Y < 0 ? radii.Y : radii.Z);
        // A radius cannot exceed the shorter half side: a box of half size 10 by 5 with radius 8
        // uses 5.
        r = MathF.Min(r, MathF.Min(half.X, half.Y));
        // Measures from the box shrunk by the radius; taking r off at the end rounds the corner.
        // The length term counts outside that box and the min term inside. With half size 10 by 10
        // and no radius, (13, 14) gives 5 and the centre gives -10.
        var q = new Vector2(MathF.Abs(p.X) - half.X + r, MathF.Abs(p.Y) - half.Y + r);
        var outside = Vector2.Max(q, Vector2.Zero).Length();
        return outside + MathF.Min(MathF.Max(q.X, q.Y), 0f) - r;
    }

    private static float Ellipse(Vector2 p, Vector2 r)
    {
        // A flat ellipse reports an endless distance, so it gets no coverage, and the divisions by
        // r stay defined.
        if (r.X <= 0 || r.Y <= 0) return float.MaxValue;
        if (MathF.Abs(r.X - r.Y) < 1e-4f) return p.Length() - r.X;
        // First-order distance: the implicit function over its gradient length; exact on the curve,
        // which is all anti-aliasing and thin outlines need.
        var k0 = (p / r).Length();
        var k1 = (p / (r * r)).Length();
        // At the exact centre the gradient vanishes and the formula would be 0/0, so the smaller
        // radius is used as the depth.
        if (k1 == 0) return -MathF.Min(r.X, r.Y);
        return k0 * (k0 - 1f) / k1;
    }

    private static float Segment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        var len2 = ab.LengthSquared();
        // Clamping keeps the nearest point between the two ends. A segment of zero length falls
        // back to the distance to its single point.
        var t = len2 <= 0 ? 0 : Mathx.Clamp01(Vector2.Dot(p - a, ab) / len2);
        return Vector2.Distance(p, a + ab * t);
    }

    /// <summary>Exact distance to the edges, inside by the even-odd rule.</summary>
    private static float Polygon(Vector2 p, Vector2[] v)
    {
        if (v.Length < 3) return float.MaxValue;
        var best = float.MaxValue;
        var inside = false;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i++)
        {
            best = MathF.Min(best, Segment(p, v[j], v[i]));
            // The same crossing rule as in PolygonField.BeginRow; both must change together, or
            // the two would disagree on what is inside.
            if ((v[i].Y > p.Y) != (v[j].Y > p.Y) &&
                p.X < (v[j].X - v[i].X) * (p.Y - v[i].Y) / (v[j].Y - v[i].Y) + v[i].X)
                inside = !inside;
        }
        return inside ? -best : best;
    }

    /// <summary>
    /// The box of the bare geometry, without stroke, shadow or soft edge, which callers add by
    /// inflating it. It may be larger than the shape but must not be smaller, or pixels would be
    /// cut off.
    /// </summary>
    internal static RectangleF Bounds(Shape s)
    {
        switch (s.Kind)
        {
            case ShapeKind.Rect:
                if (s.Rotation == 0) return new RectangleF(s.X, s.Y, s.W, s.H);
                var c = new Vector2(s.X + s.W * 0.5f, s.Y + s.H * 0.5f);
                // Half the diagonal reaches the corners at any angle: a 6 by 8 rectangle gives 5.
                var r = 0.5f * MathF.Sqrt(s.W * s.W + s.H * s.H);
                return new RectangleF(c.X - r, c.Y - r, 2 * r, 2 * r);
            case ShapeKind.Ellipse:
                var m = MathF.Max(s.Radii.X, s.Radii.Y);
                // A turned ellipse gets the square of its larger radius, which holds it at any
                // angle.
                var e = s.Rotation == 0 ? s.Radii : new Vector2(m, m);
                return new RectangleF(s.Center.X - e.X, s.Center.Y - e.Y, 2 * e.X, 2 * e.Y);
            case ShapeKind.Line:
                var t = s.Thickness * 0.5f;
                var min = Vector2.Min(s.From, s.To) - new Vector2(t);
                var max = Vector2.Max(s.From, s.To) + new Vector2(t);
                return new RectangleF(min.X, min.Y, max.X - min.X, max.Y - min.Y);
            default:
                // With no points there is nothing to measure; the empty box at the origin does no
                // harm, as the distance of such a polygon gives no coverage.
                if (s.Points.Length == 0) return default;
                var lo = s.Points[0];
                var hi = s.Points[0];
                foreach (var pt in s.Points) { lo = Vector2.Min(lo, pt); hi = Vector2.Max(hi, pt); }
                return new RectangleF(lo.X, lo.Y, hi.X - lo.X, hi.Y - lo.Y);
        }
    }
}

/// <summary>An axis-aligned rectangle of floats (left, top, width, height; y down).</summary>
public readonly record struct RectangleF(float X, float Y, float Width, float Height)
{
    public float Left => X;
    public float Top => Y;
    public float Right => X + Width;
    public float Bottom => Y + Height;
    /// <summary>
    /// Moves all four sides out by the amount, so width and height grow by twice as much.
    /// </summary>
    public RectangleF Inflate(float by) => new(X - by, Y - by, Width + 2 * by, Height + 2 * by);
    public RectangleF Offset(Vector2 by) => new(X + by.X, Y + by.Y, Width, Height);
    /// <summary>
    /// The right and bottom edges are excluded, so a point on the border between two adjoining
    /// rectangles belongs to one of them.
    /// </summary>
    public bool Contains(Vector2 p) => p.X >= X && p.X < Right && p.Y >= Y && p.Y < Bottom;
}
