/*
 * Turns the JSON text of a sprite recipe into a filled ShapeRecipe, or throws a ContentException
 * that names the file and the place in it. Control runs downwards from Parse through the JSON
 * parser to the reader of the root object, which hands each shape, paint, shadow and pattern to
 * its own reader, and these end in a few shared readers for points, colours and numbers. Each
 * reader receives a Where, extended by one step per level, so a failure deep down can print its
 * full path. Order matters in two places: the canvas size must be known before the background, and
 * a shape's geometry before its paints, because gradients may take their extent from them. An
 * absent optional key mostly leaves the default of the recipe classes in place, and no state is
 * kept between calls.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Zarvo.Platform;

/// <summary>
/// Reads a sprite recipe file (JSON, comments and trailing commas allowed). A mistake is refused
/// with the file, the place in it and what was expected; see docs/sprite-recipes.md.
/// </summary>
public static class ShapeRecipeReader
{
    private static readonly JsonDocumentOptions Options = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>
    /// Each key that Read looks up must be listed here, since CheckKeys refuses the rest before any
    /// value is read.
    /// </summary>
    private static readonly string[] TopKeys = { "size", "pixelsPerUnit", "pivot", "repeat", "border", "outline", "background", "shapes" };
    /// <summary>
    /// The names that decide a shape's kind; ReadShape requires exactly one of them in each shape
    /// object.
    /// </summary>
    private static readonly string[] ShapeKinds = { "rect", "circle", "ellipse", "polygon", "line", "star" };
    /// <summary>
    /// The union of the keys of all shape kinds, so passing this list does not yet mean that a key
    /// fits the shape at hand. ReadShape refuses the misplaced geometry keys itself, after reading
    /// the body.
    /// </summary>
    private static readonly string[] ShapeKeys =
    {
        "rect", "circle", "ellipse", "polygon", "line", "star",
        "radius", "innerRadius", "points", "width", "rotation",
        "fill", "stroke", "strokeWidth", "shadow", "pattern", "opacity",
    };

    /// <summary>
    /// The file argument is used only in messages; nothing is opened here.
    /// </summary>
    public static ShapeRecipe Parse(string json, string file)
    {
        try
        {
            return ParseDocument(json, file);
        }
        catch (InvalidOperationException e)
        {
            // A value of another JSON type than its reader asked for, or a text that is no character.
            throw new ContentException($"{file}: {e.Message}", e);
        }
    }

    /// <summary>
    /// Syntax errors are turned into ContentException here, while errors in well-formed JSON come
    /// from Read and the readers below it.
    /// </summary>
    private static ShapeRecipe ParseDocument(string json, string file)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, Options);
        }
        catch (JsonException e)
        {
            throw new ContentException($"{file}: line {(e.LineNumber ?? 0) + 1}: not valid JSON ({FirstSentence(e.Message)})", e);
        }
        // Elements are views into the document and stop working once it is disposed, so Read must
        // finish and copy the values it keeps before this block ends.
        using (doc)
        {
            return Read(doc.RootElement, new Where(file, ""));
        }
    }

    /// <summary>
    /// JsonException appends its own zero-based position after the first sentence, which would
    /// contradict the line number given by the caller. A message without ". " comes back whole.
    /// </summary>
    private static string FirstSentence(string message)
    {
        var dot = message.IndexOf(". ", StringComparison.Ordinal);
        return dot < 0 ? message : message[..dot];
    }

    private static ShapeRecipe Read(JsonElement root, Where at)
    {
        if (root.ValueKind != JsonValueKind.Object) throw at.Fail("expected an object with \"size\" and \"shapes\"");
        CheckKeys(root, TopKeys, at);
        var recipe = new ShapeRecipe();
        if (root.TryGetProperty("size", out var size))
        {
            var s = ReadVector(size, at.Key("size"));
            // ReadVector yields floats, so [64.5, 32] gets this far and is stopped by the Floor
            // comparison. Whole numbers up to MaxSize are exact in a float, so the casts below
            // lose nothing.
            if (s.X != MathF.Floor(s.X) || s.Y != MathF.Floor(s.Y) || s.X < 1 || s.Y < 1 || s.X > ShapeRecipe.MaxSize || s.Y > ShapeRecipe.MaxSize)
                throw at.Key("size").Fail($"expected [width, height] in whole pixels from 1 to {ShapeRecipe.MaxSize}");
            recipe.Width = (int)s.X;
            recipe.Height = (int)s.Y;
        }
        if (root.TryGetProperty("pixelsPerUnit", out var ppu))
        {
            var v = ReadFloat(ppu, at.Key("pixelsPerUnit"));
            // Written as a negated comparison so that NaN would fail too, not just zero and
            // negative numbers.
            if (!(v > 0)) throw at.Key("pixelsPerUnit").Fail("expected a positive number");
            recipe.PixelsPerUnit = v;
        }
        if (root.TryGetProperty("pivot", out var pivot)) recipe.Pivot = ReadPivot(pivot, at.Key("pivot"));
        if (root.TryGetProperty("repeat", out var repeat)) recipe.Repeat = ReadBool(repeat, at.Key("repeat"));
        if (root.TryGetProperty("border", out var border))
        {
            var b = ReadFloats(border, 4, at.Key("border"), "[left, top, right, bottom] in pixels");
            recipe.Border = new Vector4(b[0], b[1], b[2], b[3]);
        }
        if (root.TryGetProperty("outline", out var outline))
        {
            var pts = ReadPoints(outline, at.Key("outline"));
            if (pts.Length < 3) throw at.Key("outline").Fail("expected at least 3 points [[x, y], ...]");
            recipe.Outline = pts;
        }
        // Built only now because it needs the final size. With "size": [128, 32], a vertical
        // background gradient runs from y = 0 to y = 32.
        var canvas = new RectangleF(0, 0, recipe.Width, recipe.Height);
        if (root.TryGetProperty("background", out var bg)) recipe.Background = ReadPaint(bg, canvas, at.Key("background"));
        // A recipe may leave out its shapes when the background alone makes the picture; a missing
        // key is refused only if both are absent.
        if (!root.TryGetProperty("shapes", out var shapes))
        {
            if (recipe.Background is null) throw at.Fail("expected \"shapes\": [ ... ] (or a \"background\")");
        }
        else
        {
            if (shapes.ValueKind != JsonValueKind.Array) throw at.Key("shapes").Fail("expected a list of shapes");
            var i = 0;
            // File order is kept, and it is the painting order: later shapes cover earlier ones.
            // The index also goes into the path, as in shapes[2].
            foreach (var item in shapes.EnumerateArray()) recipe.Shapes.Add(ReadShape(item, at.Index("shapes", i++)));
        }
        return recipe;
    }

    /// <summary>
    /// Works in a fixed order: find the kind, read its geometry, refuse keys of other kinds, then
    /// measure the shape and read its paints and effects.
    /// </summary>
    private static Shape ReadShape(JsonElement e, Where at)
    {
        if (e.ValueKind != JsonValueKind.Object) throw at.Fail("expected a shape object such as {\"rect\": [x, y, w, h], \"fill\": \"#RRGGBB\"}");
        CheckKeys(e, ShapeKeys, at);
        string? kind = null;
        // Goes through all the names instead of stopping at the first hit, so that an object with
        // both "rect" and "circle" is refused rather than read as one of them.
        foreach (var k in ShapeKinds)
        {
            if (!e.TryGetProperty(k, out _)) continue;
            if (kind is not null) throw at.Fail($"a shape is one of rect, circle, ellipse, polygon, line, star; this one says both \"{kind}\" and \"{k}\"");
            kind = k;
        }
        if (kind is null) throw at.Fail("expected one of \"rect\", \"circle\", \"ellipse\", \"polygon\", \"line\", \"star\"");
        var shape = new Shape();
        var body = e.GetProperty(kind);
        switch (kind)
        {
            case "rect":
                {
                    var r = ReadFloats(body, 4, at.Key("rect"), "[x, y, width, height]");
                    if (r[2] < 0 || r[3] < 0) throw at.Key("rect").Fail("width and height cannot be negative");
                    shape.Kind = ShapeKind.Rect;
                    shape.X = r[0]; shape.Y = r[1]; shape.W = r[2]; shape.H = r[3];
                    // A list sets the four corners one by one; a single number is copied to all of
                    // them.
                    if (e.TryGetProperty("radius", out var rad))
                    {
                        if (rad.ValueKind == JsonValueKind.Array)
                        {
                            var c = ReadFloats(rad, 4, at.Key("radius"), "a corner radius or [topLeft, topRight, bottomRight, bottomLeft]");
                            shape.CornerRadii = new Vector4(c[0], c[1], c[2], c[3]);
                        }
                        else
                        {
                            var v = ReadFloat(rad, at.Key("radius"));
                            shape.CornerRadii = new Vector4(v);
                        }
                    }
                    break;
                }
            case "circle":
            case "ellipse":
                {
                    shape.Kind = ShapeKind.Ellipse;
                    shape.Center = ReadVector(body, at.Key(kind));
                    if (!e.TryGetProperty("radius", out var rad)) throw at.Fail($"a {kind} needs \"radius\"");
                    // Both kinds take either form: 10 gives radii (10, 10) and [10, 6] gives (10,
                    // 6), so "circle" and "ellipse" differ only in the wording of messages.
                    shape.Radii = rad.ValueKind == JsonValueKind.Array ? ReadVector(rad, at.Key("radius")) : new Vector2(ReadFloat(rad, at.Key("radius")));
                    if (shape.Radii.X <= 0 || shape.Radii.Y <= 0) throw at.Key("radius").Fail("expected a positive radius");
                    break;
                }
            case "polygon":
                {
                    shape.Kind = ShapeKind.Polygon;
                    shape.Points = ReadPoints(body, at.Key("polygon"));
                    if (shape.Points.Length < 3) throw at.Key("polygon").Fail("expected at least 3 points [[x, y], ...]");
                    break;
                }
            case "line":
                {
                    shape.Kind = ShapeKind.Line;
                    var pts = ReadPoints(body, at.Key("line"));
                    if (pts.Length != 2) throw at.Key("line").Fail("expected two points [[x1, y1], [x2, y2]]");
                    shape.From = pts[0];
                    shape.To = pts[1];
                    // A line without "width" gets 2 pixels here, not the 1 that a new Shape starts
                    // with.
                    shape.Thickness = e.TryGetProperty("width", out var wEl) ? ReadFloat(wEl, at.Key("width")) : 2f;
                    if (shape.Thickness <= 0) throw at.Key("width").Fail("expected a positive width");
                    break;
                }
            // Only "star" is left for this branch. A name added to ShapeKinds without a case of
            // its own would land here and be read as a star.
            default:
                {
                    shape.Kind = ShapeKind.Polygon;
                    var center = ReadVector(body, at.Key("star"));
                    if (!e.TryGetProperty("radius", out var rad)) throw at.Fail("a star needs \"radius\"");
                    var outer = ReadFloat(rad, at.Key("radius"));
                    // Without "innerRadius" the notches sit at 0.45 of the outer radius: 20 gives
                    // 9.
                    var inner = e.TryGetProperty("innerRadius", out var ir) ? ReadFloat(ir, at.Key("innerRadius")) : outer * 0.45f;
                    var count = e.TryGetProperty("points", out var pc) ? ReadFloat(pc, at.Key("points")) : 5;
                    // For a star "points" is a count, while a polygon lists its corners under
                    // "polygon". The number is read as a float, so 5.5 has to be refused before
                    // the cast.
                    if (count < 3 || count != MathF.Floor(count)) throw at.Key("points").Fail("expected a whole number of points, 3 or more");
                    if (outer <= 0 || inner <= 0) throw at.Key("radius").Fail("expected positive radii");
                    var turn = e.TryGetProperty("rotation", out var rot) ? ReadFloat(rot, at.Key("rotation")) : 0;
                    // The turn is worked into the corners, so Shape.Rotation stays 0 for a star
                    // and the rotation step after the switch leaves it out; otherwise the angle
                    // would be recorded twice.
                    shape.Points = StarPoints(center, outer, inner, (int)count, turn);
                    break;
                }
        }
        if (kind != "star" && e.TryGetProperty("rotation", out var rotation)) shape.Rotation = ReadFloat(rotation, at.Key("rotation"));
        // This and the next two checks catch keys that ShapeKeys allows but this kind does not
        // use, such as "radius" on a polygon, which would otherwise be ignored without a word.
        if (kind is not ("circle" or "ellipse" or "rect" or "star") && e.TryGetProperty("radius", out _))
            throw at.Key("radius").Fail($"a {kind} has no radius");
        if (kind != "star" && (e.TryGetProperty("innerRadius", out _) || e.TryGetProperty("points", out _)))
            throw at.Fail("\"innerRadius\" and \"points\" belong to a star");
        if (kind != "line" && e.TryGetProperty("width", out _)) throw at.Key("width").Fail("only a line has a width (outlines use \"strokeWidth\")");

        // Needs the geometry and rotation set above. It runs before the stroke and its width are
        // read, so these cannot shift the extent of a gradient given as "vertical", "horizontal"
        // or a "radial" without radius.
        var bounds = ShapeRasterizer.Bounds(shape);
        // With neither "fill" nor "stroke" the shape becomes solid white, so that it shows at all;
        // with only a stroke, Fill stays null and the shape is an outline.
        if (e.TryGetProperty("fill", out var fill)) shape.Fill = ReadPaint(fill, bounds, at.Key("fill"));
        else if (!e.TryGetProperty("stroke", out _)) shape.Fill = Paint.Solid(Color.White);
        if (e.TryGetProperty("stroke", out var stroke)) shape.Stroke = ReadPaint(stroke, bounds, at.Key("stroke"));
        if (e.TryGetProperty("strokeWidth", out var sw))
        {
            shape.StrokeWidth = ReadFloat(sw, at.Key("strokeWidth"));
            if (shape.StrokeWidth <= 0) throw at.Key("strokeWidth").Fail("expected a positive width");
        }
        if (e.TryGetProperty("opacity", out var op)) shape.Opacity = ReadFloat(op, at.Key("opacity"));
        if (e.TryGetProperty("shadow", out var sh)) shape.Shadow = ReadShadow(sh, at.Key("shadow"));
        if (e.TryGetProperty("pattern", out var pat)) shape.Pattern = ReadPattern(pat, at.Key("pattern"));
        return shape;
    }

    /// <summary>
    /// Returns two corners per point, at steps of 180 / count degrees. Five points and no rotation
    /// give ten corners: the first at -90 degrees (straight up), the next at -54, and so on. As y
    /// points down, growing angles run clockwise, and so does a positive rotation.
    /// </summary>
    internal static Vector2[] StarPoints(Vector2 center, float outer, float inner, int count, float rotation)
    {
        var pts = new Vector2[count * 2];
        for (var i = 0; i < pts.Length; i++)
        {
            // Start at the top point; y points down in recipe space.
            var a = (rotation - 90f + i * 180f / count) * Mathx.Deg2Rad;
            // Even corners are tips and odd ones notches; the even total keeps them alternating
            // where the outline closes.
            var r = (i & 1) == 0 ? outer : inner;
            pts[i] = center + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        }
        return pts;
    }

    /// <summary>
    /// Accepts a switch or an object: false gives null, the same as leaving the key out, true gives
    /// the ShapeShadow defaults, and an object replaces only the values it names.
    /// </summary>
    private static ShapeShadow? ReadShadow(JsonElement e, Where at)
    {
        if (e.ValueKind == JsonValueKind.False) return null;
        if (e.ValueKind == JsonValueKind.True) return new ShapeShadow();
        if (e.ValueKind != JsonValueKind.Object) throw at.Fail("expected true or {\"offset\": [dx, dy], \"blur\": px, \"color\": \"#RRGGBBAA\"}");
        CheckKeys(e, new[] { "offset", "blur", "color" }, at);
        var s = new ShapeShadow();
        if (e.TryGetProperty("offset", out var o)) s.Offset = ReadVector(o, at.Key("offset"));
        if (e.TryGetProperty("blur", out var b))
        {
            s.Blur = ReadFloat(b, at.Key("blur"));
            if (s.Blur < 0) throw at.Key("blur").Fail("expected 0 or more pixels");
        }
        if (e.TryGetProperty("color", out var c)) s.Color = ReadColor(c, at.Key("color"));
        return s;
    }

    /// <summary>
    /// Starts from the ShapePattern defaults, so an empty object gives stripes, and each key
    /// replaces one value.
    /// </summary>
    private static ShapePattern ReadPattern(JsonElement e, Where at)
    {
        if (e.ValueKind != JsonValueKind.Object) throw at.Fail("expected {\"type\": \"stripes\"|\"dots\"|\"checker\", ...}");
        CheckKeys(e, new[] { "type", "color", "spacing", "size", "angle", "offset" }, at);
        var p = new ShapePattern();
        if (e.TryGetProperty("type", out var t))
        {
            p.Kind = t.ValueKind == JsonValueKind.String ? t.GetString() switch
            {
                "stripes" => PatternKind.Stripes,
                "dots" => PatternKind.Dots,
                "checker" => PatternKind.Checker,
                _ => throw at.Key("type").Fail($"unknown pattern '{t.GetString()}' (expected \"stripes\", \"dots\" or \"checker\")"),
            } : throw at.Key("type").Fail("expected \"stripes\", \"dots\" or \"checker\"");
        }
        if (e.TryGetProperty("color", out var c)) p.Color = ReadColor(c, at.Key("color"));
        if (e.TryGetProperty("spacing", out var sp))
        {
            p.Spacing = ReadFloat(sp, at.Key("spacing"));
            // Keeps the repeat distance away from zero and negative values.
            if (p.Spacing < 1) throw at.Key("spacing").Fail("expected 1 pixel or more");
        }
        if (e.TryGetProperty("size", out var sz)) p.Size = ReadFloat(sz, at.Key("size"));
        if (e.TryGetProperty("angle", out var an)) p.Angle = ReadFloat(an, at.Key("angle"));
        if (e.TryGetProperty("offset", out var of)) p.Offset = ReadVector(of, at.Key("offset"));
        return p;
    }

    /// <summary>"#RRGGBB", or a gradient: {"vertical"|"horizontal": [colours]}, {"linear": [[x1,y1],[x2,y2]], "stops": [...]}, {"radial": [cx,cy], "radius": r, "stops": [...]}.</summary>
    private static Paint ReadPaint(JsonElement e, RectangleF bounds, Where at)
    {
        // The length is tested before e[0] is touched, because indexing an empty list would throw.
        // A list of another length, or one not starting with a number, falls through to the
        // message that describes paints.
        if (e.ValueKind == JsonValueKind.String || (e.ValueKind == JsonValueKind.Array && e.GetArrayLength() is 3 or 4 && e[0].ValueKind == JsonValueKind.Number))
            return Paint.Solid(ReadColor(e, at));
        if (e.ValueKind != JsonValueKind.Object)
            throw at.Fail("expected a colour \"#RRGGBB\" or a gradient {\"vertical\": [\"#top\", \"#bottom\"]}");
        CheckKeys(e, new[] { "vertical", "horizontal", "linear", "radial", "radius", "stops" }, at);
        // Both points have x = 0, so the colour depends on y alone. For bounds from 10 to 50, a
        // pixel at y = 20 gets t = 10 * 40 / 1600 = 0.25 in Paint.Evaluate.
        if (e.TryGetProperty("vertical", out var v))
            return new Paint { Kind = PaintKind.Linear, From = new(0, bounds.Top), To = new(0, bounds.Bottom), Stops = ReadStops(v, at.Key("vertical")) };
        if (e.TryGetProperty("horizontal", out var h))
            return new Paint { Kind = PaintKind.Linear, From = new(bounds.Left, 0), To = new(bounds.Right, 0), Stops = ReadStops(h, at.Key("horizontal")) };
        // Must follow the two short forms above, which carry their colours under their own key and
        // need no "stops".
        if (!e.TryGetProperty("stops", out var stops)) throw at.Fail("a gradient needs \"stops\": [\"#from\", \"#to\"]");
        if (e.TryGetProperty("linear", out var lin))
        {
            var pts = ReadPoints(lin, at.Key("linear"));
            if (pts.Length != 2) throw at.Key("linear").Fail("expected [[x1, y1], [x2, y2]]");
            return new Paint { Kind = PaintKind.Linear, From = pts[0], To = pts[1], Stops = ReadStops(stops, at.Key("stops")) };
        }
        if (e.TryGetProperty("radial", out var rad))
        {
            var c = ReadVector(rad, at.Key("radial"));
            // The default radius is half the longer side: bounds of 100 × 60 give 50. The check
            // below covers this value too, so bounds without any size are refused here.
            var r = e.TryGetProperty("radius", out var re) ? ReadFloat(re, at.Key("radius")) : MathF.Max(bounds.Width, bounds.Height) * 0.5f;
            if (r <= 0) throw at.Key("radius").Fail("expected a positive radius");
            return new Paint { Kind = PaintKind.Radial, Center = c, Radius = r, Stops = ReadStops(stops, at.Key("stops")) };
        }
        throw at.Fail("expected \"vertical\", \"horizontal\", \"linear\" or \"radial\"");
    }

    /// <summary>["#a", "#b", ...] evenly spaced, or [[0, "#a"], [0.7, "#b"], ...].</summary>
    private static GradientStop[] ReadStops(JsonElement e, Where at)
    {
        // Two stops at least keep n - 1 below from being zero, and give Paint.Sample the first
        // stop it reads without checking.
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() < 2)
            throw at.Fail("expected two or more colour stops: [\"#from\", \"#to\"] or [[0, \"#from\"], [1, \"#to\"]]");
        var n = e.GetArrayLength();
        var stops = new GradientStop[n];
        var i = 0;
        var last = float.NegativeInfinity;
        foreach (var s in e.EnumerateArray())
        {
            var place = at.Index("", i);
            // A pair that starts with a number is [position, colour]. It cannot be mistaken for a
            // colour list, which has three or four numbers.
            if (s.ValueKind == JsonValueKind.Array && s.GetArrayLength() == 2 && s[0].ValueKind == JsonValueKind.Number)
            {
                var pos = ReadFloat(s[0], place);
                if (pos < 0 || pos > 1) throw place.Fail("a stop's position runs from 0 to 1");
                stops[i] = new GradientStop(pos, ReadColor(s[1], place));
            }
            else
            {
                // A bare colour is placed by its index: three of them land on 0, 0.5 and 1. This
                // holds in mixed lists as well, so a bare second stop of three sits at 0.5 and is
                // refused after one placed at 0.7.
                stops[i] = new GradientStop(i / (float)(n - 1), ReadColor(s, place));
            }
            // Paint.Sample walks the stops in order and depends on this. Equal positions are
            // allowed and make a hard edge: with two stops at 0.5, t = 0.5 still gives the first
            // colour and anything above starts from the second.
            if (stops[i].Position < last) throw place.Fail("stops must be in increasing order");
            last = stops[i].Position;
            i++;
        }
        return stops;
    }

    /// <summary>
    /// Pivots count y upwards, unlike shape coordinates, so "top" is y = 1 and "bottom" is y = 0.
    /// </summary>
    private static Vector2 ReadPivot(JsonElement e, Where at)
    {
        if (e.ValueKind == JsonValueKind.String)
        {
            return e.GetString() switch
            {
                "center" => new(0.5f, 0.5f),
                "bottom" => new(0.5f, 0f),
                "top" => new(0.5f, 1f),
                "left" => new(0f, 0.5f),
                "right" => new(1f, 0.5f),
                "bottomLeft" => new(0f, 0f),
                "bottomRight" => new(1f, 0f),
                "topLeft" => new(0f, 1f),
                "topRight" => new(1f, 1f),
                var other => throw at.Fail($"unknown pivot '{other}' (expected center, bottom, top, left, right, bottomLeft, bottomRight, topLeft, topRight or [x, y])"),
            };
        }
        return ReadVector(e, at);
    }

    internal static Color ReadColor(JsonElement e, Where at)
    {
        if (e.ValueKind == JsonValueKind.String)
        {
            if (Color.TryParse(e.GetString(), out var c)) return c;
            throw at.Fail($"'{e.GetString()}' is not a colour (expected \"#RRGGBB\" or \"#RRGGBBAA\")");
        }
        if (e.ValueKind == JsonValueKind.Array && e.GetArrayLength() is 3 or 4)
        {
            // Alpha starts at 255, so a list of three channels is opaque. The length test above
            // keeps the index within these four bytes.
            Span<byte> ch = stackalloc byte[4] { 0, 0, 0, 255 };
            var i = 0;
            foreach (var x in e.EnumerateArray())
            {
                // TryGetInt32 fails on fractions, so channels written as 0.5 are refused rather
                // than rounded.
                if (x.ValueKind != JsonValueKind.Number || !x.TryGetInt32(out var v) || v < 0 || v > 255)
                    throw at.Fail("expected [r, g, b] or [r, g, b, a] with whole channels from 0 to 255");
                ch[i++] = (byte)v;
            }
            return Color.FromBytes(ch[0], ch[1], ch[2], ch[3]);
        }
        throw at.Fail("expected a colour \"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b, a]");
    }

    /// <summary>
    /// Sets no minimum: an empty list gives an empty array. Callers check the count they need,
    /// three or more for outlines and polygons, exactly two for lines and linear gradients.
    /// </summary>
    private static Vector2[] ReadPoints(JsonElement e, Where at)
    {
        if (e.ValueKind != JsonValueKind.Array) throw at.Fail("expected a list of points [[x, y], ...]");
        var pts = new Vector2[e.GetArrayLength()];
        var i = 0;
        foreach (var p in e.EnumerateArray()) { pts[i] = ReadVector(p, at.Index("", i)); i++; }
        return pts;
    }

    private static Vector2 ReadVector(JsonElement e, Where at)
    {
        var f = ReadFloats(e, 2, at, "[x, y]");
        return new Vector2(f[0], f[1]);
    }

    /// <summary>
    /// The result has exactly count entries, which lets callers index it without checks. The shape
    /// text goes only into messages.
    /// </summary>
    private static float[] ReadFloats(JsonElement e, int count, Where at, string shape)
    {
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != count) throw at.Fail($"expected {shape}");
        var result = new float[count];
        var i = 0;
        foreach (var x in e.EnumerateArray())
        {
            // Tested before ReadFloat so that the message shows the whole expected form and not
            // just the bad element.
            if (x.ValueKind != JsonValueKind.Number) throw at.Fail($"expected {shape} with numbers");
            result[i++] = ReadFloat(x, at);
        }
        return result;
    }

    private static float ReadFloat(JsonElement e, Where at)
    {
        // The kind comes first because TryGetSingle throws on anything but a number. Values beyond
        // the float range, such as 1e40, are refused as well, so range checks in the callers never
        // meet NaN or infinity.
        if (e.ValueKind != JsonValueKind.Number || !e.TryGetSingle(out var v) || !float.IsFinite(v))
            throw at.Fail($"expected a number, got {Describe(e)}");
        return v;
    }

    private static bool ReadBool(JsonElement e, Where at) => e.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw at.Fail($"expected true or false, got {Describe(e)}"),
    };

    /// <summary>
    /// Numbers, true, false and null are shown as written in the file.
    /// </summary>
    private static string Describe(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.String => $"\"{e.GetString()}\"",
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "a list",
        _ => e.GetRawText(),
    };

    /// <summary>
    /// Optional keys are looked up by name, so a misspelt one would just be missed; this check
    /// turns it into an error. Names must match exactly, including case. The element must be an
    /// object, which callers test first, and only its own level is checked, since nested objects
    /// have their own readers.
    /// </summary>
    private static void CheckKeys(JsonElement e, string[] known, Where at)
    {
        foreach (var p in e.EnumerateObject())
        {
            if (Array.IndexOf(known, p.Name) < 0)
                throw at.Key(p.Name).Fail($"unknown key (expected one of {string.Join(", ", known)})");
        }
    }

    /// <summary>A place in a recipe file, for messages: file and path such as shapes[2] > fill.</summary>
    internal readonly record struct Where(string File, string Path)
    {
        /// <summary>
        /// Returns a new place and leaves the caller's unchanged, so one Where serves for all the
        /// keys of an object.
        /// </summary>
        public Where Key(string key) => new(File, Path.Length == 0 ? key : $"{Path} > {key}");
        /// <summary>
        /// An empty key puts the index straight onto the current path: from "outline", Index("", 1)
        /// gives outline[1]. With a key, the name is added first.
        /// </summary>
        public Where Index(string key, int i) => new(File, key.Length == 0 ? $"{Path}[{i}]" : (Path.Length == 0 ? $"{key}[{i}]" : $"{Path} > {key}[{i}]"));
        /// <summary>
        /// Hands the exception back instead of throwing it, so callers write "throw at.Fail(...)"
        /// and can use it inside switch expressions.
        /// </summary>
        public ContentException Fail(string what) => new(Path.Length == 0 ? $"{File}: {what}" : $"{File}: {Path}: {what}");
    }
}

