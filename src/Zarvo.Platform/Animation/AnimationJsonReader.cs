/*
 * Turns JSON content into typed values, converting malformed input into a ContentException at the
 * first problem found. ReadText fetches the text and Parse makes a document of it; an instance
 * then reads that document's elements, holding nothing but the file label used in messages. The
 * caller extends the place text with Join and Named as it descends and passes it to the typed
 * readers, which check the JSON kind before taking the value. Optional and Required look up keys
 * and need an object, so Object has to be called first.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Zarvo.Platform;

/// <summary>
/// Strict reading of the skeleton and animator files: every error names the file, the place in
/// it (a path such as <c>animations "Run" > bones "arm" > rotate[2] > time</c>) and what was expected.
/// Unknown keys are errors too, so a misspelt name never passes silently.
/// </summary>
internal sealed class AnimationJsonReader
{
    /// <summary>
    /// Strict about keys and types, yet comments and trailing commas are accepted, which
    /// System.Text.Json rejects by default.
    /// </summary>
    private static readonly JsonDocumentOptions Options = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    public AnimationJsonReader(string file) => File = file;

    public string File { get; }

    /// <summary>
    /// The caller owns the returned document and must dispose it; its elements can't be read after
    /// that.
    /// </summary>
    public static JsonDocument Parse(string file, string text)
    {
        try
        {
            return JsonDocument.Parse(text, Options);
        }
        catch (JsonException e)
        {
            var line = e.LineNumber is { } l ? $"line {l + 1}: " : "";
            throw new ContentException($"{file}: {line}not valid JSON ({e.Message})", e);
        }
    }

    public static string ReadText(string path)
    {
        try
        {
            // System.IO is spelled out because this class's File property hides the type of that
            // name.
            return Utf8Text.DecodeContent(System.IO.File.ReadAllBytes(path), path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentException($"{path}: cannot be read ({e.Message})", e);
        }
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers write throw and the compiler knows
    /// the path ends there.
    /// </summary>
    public ContentException Error(string place, string expected) =>
        new($"{File}: {(place.Length == 0 ? "top level" : place)}: {expected}");

    /// <summary>
    /// An empty place means the top level, so the key stands alone without a leading separator.
    /// </summary>
    public static string Join(string place, string key) => place.Length == 0 ? key : place + " > " + key;

    public static string Join(string place, int index) => place + "[" + index.ToString(CultureInfo.InvariantCulture) + "]";

    public static string Named(string place, string section, string name) => Join(place, section + " \"" + name + "\"");

    /// <summary>Checks for an object; with <paramref name="allowed"/> keys given, any other key is an error.</summary>
    public void Object(JsonElement e, string place, params string[] allowed)
    {
        if (e.ValueKind != JsonValueKind.Object) throw Error(place, $"expected an object, found {Describe(e)}");
        // Without allowed keys the object is a map whose key names are data, so only its kind is
        // checked.
        if (allowed.Length == 0) return;
        foreach (var p in e.EnumerateObject())
        {
            // The comparison is exact, including case: "Time" fails where "time" is allowed.
            if (System.Array.IndexOf(allowed, p.Name) < 0)
                throw Error(Join(place, p.Name), $"unknown key; expected one of: {string.Join(", ", allowed)}");
        }
    }

    /// <summary>
    /// A missing key and an explicit null both give null. If a key is duplicated, TryGetProperty
    /// finds the last one.
    /// </summary>
    public JsonElement? Optional(JsonElement obj, string key) => obj.TryGetProperty(key, out var v) && v.ValueKind != JsonValueKind.Null ? v : null;

    /// <summary>
    /// An explicit null counts as present here; the typed reader that receives it then reports
    /// "found null".
    /// </summary>
    public JsonElement Required(JsonElement obj, string place, string key) =>
        obj.TryGetProperty(key, out var v) ? v : throw Error(place, $"missing \"{key}\"");

    public string String(JsonElement e, string place)
    {
        if (e.ValueKind != JsonValueKind.String) throw Error(place, $"expected a text, found {Describe(e)}");
        return e.GetString()!;
    }

    public string Name(JsonElement e, string place)
    {
        var s = String(e, place);
        if (s.Length == 0) throw Error(place, "expected a name, found an empty text");
        return s;
    }

    public float Float(JsonElement e, string place)
    {
        // The kind is tested first because TryGetSingle throws on non-numbers. A literal too large
        // for a float, such as 1e999, can parse as infinity, hence the finite check.
        if (e.ValueKind != JsonValueKind.Number || !e.TryGetSingle(out var f) || !float.IsFinite(f))
            throw Error(place, $"expected a number, found {Describe(e)}");
        return f;
    }

    /// <summary>
    /// The fallback covers only a missing or null key; a value of the wrong kind is still an error.
    /// </summary>
    public float Float(JsonElement obj, string place, string key, float fallback) =>
        Optional(obj, key) is { } v ? Float(v, Join(place, key)) : fallback;

    /// <summary>
    /// Zero passes. Order between successive times is not checked here.
    /// </summary>
    public float Time(JsonElement obj, string place, string key = "time")
    {
        var t = Float(Required(obj, place, key), Join(place, key));
        if (t < 0) throw Error(Join(place, key), $"expected a time of 0 or more seconds, found {Num(t)}");
        return t;
    }

    public int Int(JsonElement e, string place)
    {
        // TryGetInt32 refuses fractions such as 2.5 and values outside the 32-bit range.
        if (e.ValueKind != JsonValueKind.Number || !e.TryGetInt32(out var i)) throw Error(place, $"expected a whole number, found {Describe(e)}");
        return i;
    }

    public bool Bool(JsonElement e, string place)
    {
        if (e.ValueKind is JsonValueKind.True) return true;
        if (e.ValueKind is JsonValueKind.False) return false;
        throw Error(place, $"expected true or false, found {Describe(e)}");
    }

    /// <summary>"#RRGGBB", "#RRGGBBAA" or [r, g, b, a] with 0..255 channels.</summary>
    public Color Color(JsonElement e, string place)
    {
        if (e.ValueKind == JsonValueKind.String)
        {
            if (Zarvo.Platform.Color.TryParse(e.GetString(), out var parsed)) return parsed;
        }
        else if (e.ValueKind == JsonValueKind.Array && e.GetArrayLength() is 3 or 4)
        {
            // Alpha starts at 255, so a three-channel list comes out opaque.
            Span<float> c = [0, 0, 0, 255];
            var i = 0;
            foreach (var item in e.EnumerateArray())
            {
                // Stopping early leaves i below the list length: [255, 300, 0] ends with i at 1,
                // not 3, and falls through to the error below.
                if (item.ValueKind != JsonValueKind.Number || !item.TryGetSingle(out var f) || f < 0 || f > 255) break;
                c[i++] = f;
            }
            if (i == e.GetArrayLength()) return new Color(c[0] / 255f, c[1] / 255f, c[2] / 255f, c[3] / 255f);
        }
        throw Error(place, $"expected a colour such as \"#FFAA00\", \"#FFAA0080\" or [255, 170, 0, 128], found {Describe(e)}");
    }

    public Curve Curve(JsonElement obj, string place)
    {
        if (Optional(obj, "curve") is not { } c) return Zarvo.Platform.Curve.Linear;
        // From here on, errors point at the curve key and not at the object holding it.
        place = Join(place, "curve");
        if (c.ValueKind == JsonValueKind.String)
        {
            // An unknown text matches no case and drops out to the throw at the end.
            switch (c.GetString())
            {
                case "linear": return Zarvo.Platform.Curve.Linear;
                case "stepped": return Zarvo.Platform.Curve.Stepped;
                case "easeIn": return new Curve(CurveType.EaseIn);
                case "easeOut": return new Curve(CurveType.EaseOut);
                case "easeInOut": return new Curve(CurveType.EaseInOut);
            }
        }
        else if (c.ValueKind == JsonValueKind.Array && c.GetArrayLength() == 4)
        {
            Span<float> p = stackalloc float[4];
            var i = 0;
            // The index on the left is evaluated before i++ runs, so the slot and the place in the
            // message use the same number.
            foreach (var item in c.EnumerateArray()) p[i] = Float(item, Join(place, i++));
            // With both control x values in 0..1 the curve never runs backwards in x, so each x
            // has a single y. The y values need only be finite.
            if (p[0] < 0 || p[0] > 1 || p[2] < 0 || p[2] > 1) throw Error(place, "bezier control x values must lie in 0..1");
            return new Curve(CurveType.Bezier, p[0], p[1], p[2], p[3]);
        }
        throw Error(place, $"expected \"linear\", \"stepped\", \"easeIn\", \"easeOut\", \"easeInOut\" or [cx1, cy1, cx2, cy2], found {Describe(c)}");
    }

    /// <summary>
    /// Hands the same element back, so a caller can check and enumerate it in one expression.
    /// </summary>
    public JsonElement Array(JsonElement e, string place)
    {
        if (e.ValueKind != JsonValueKind.Array) throw Error(place, $"expected a list, found {Describe(e)}");
        return e;
    }

    /// <summary>
    /// Invariant culture keeps the decimal point, so 0.5 never prints as "0,5".
    /// </summary>
    public static string Num(float f) => f.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Numbers are shown as written in the file, while lists and objects are named by kind only,
    /// which keeps messages short. The last case covers an undefined element.
    /// </summary>
    private static string Describe(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.String => $"\"{e.GetString()}\"",
        JsonValueKind.Number => e.GetRawText(),
        JsonValueKind.True => "true",
        JsonValueKind.False => "false",
        JsonValueKind.Null => "null",
        JsonValueKind.Array => "a list",
        JsonValueKind.Object => "an object",
        _ => "nothing",
    };
}
