/*
 * Turns JSON text from the content folder into sprites, materials and the list of sorting layer
 * names. Register hands the asset library a loader for each kind, so a file is read when its
 * loader runs, while the layer list is read at once. Both loaders go through Locate, which checks
 * the name and yields the path plus a short label, and that label then prefixes the error
 * messages. A material that names a texture asks the same asset library for the sprite. Bad names,
 * missing files and malformed JSON surface as ContentException.
 */
using System.Numerics;
using System.Text.Json;

namespace Zarvo.Platform;

/// <summary>
/// Loads the drawing assets from the content folder: sprites (content/sprites/NAME.json recipes),
/// materials (content/materials/NAME.json) and the sorting layer list (content/sorting-layers.json).
/// </summary>
public static class RenderingContent
{
    private static readonly JsonDocumentOptions Options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>Registers the sprite and material kinds and reads the sorting layers, if the file is there.</summary>
    public static void Register(Engine engine)
    {
        // The loaders capture this library, because a material's texture is looked up in it again.
        // With no content folder or no layer file the sorting layers stay as they are, while a
        // malformed layer file makes Register itself throw.
        var assets = engine.Assets;
        assets.RegisterKind(name => LoadSprite(assets, name), "sprites");
        assets.RegisterKind(name => LoadMaterial(assets, name), "materials");
        if (assets.ContentRoot is { } root)
        {
            var layersFile = Path.Combine(root, "sorting-layers.json");
            if (File.Exists(layersFile)) SortingLayers.Of(engine).SetNames(ReadLayerNames(File.ReadAllText(layersFile), "sorting-layers.json"));
        }
    }

    public static Sprite LoadSprite(AssetLibrary assets, string name)
    {
        var (path, label) = Locate(assets, "sprites", name);
        return new Sprite(name, ShapeRecipeReader.Parse(Utf8Text.DecodeContent(File.ReadAllBytes(path), label), label));
    }

    public static Material LoadMaterial(AssetLibrary assets, string name)
    {
        var (path, label) = Locate(assets, "materials", name);
        return ReadMaterial(name, Utf8Text.DecodeContent(File.ReadAllBytes(path), label), label, assets);
    }

    /// <summary>{"texture": "spriteName", "color": "#RRGGBBAA", "offset": [x, y], "tiling": [x, y]}.</summary>
    public static Material ReadMaterial(string name, string json, string label, AssetLibrary assets)
    {
        // The parsed document is disposed on return, so what the material keeps must be plain
        // values or strings, never a JsonElement.
        using var doc = Parse(json, label);
        var root = doc.RootElement;
        var at = new ShapeRecipeReader.Where(label, "");
        if (root.ValueKind != JsonValueKind.Object) throw at.Fail("expected an object such as {\"texture\": \"sky\"}");
        var m = new Material(name);
        // Keys are case-sensitive and optional: a missing one leaves the default set by Material
        // (white, no offset, tiling of one). A repeated key is applied again, so the last one
        // wins.
        foreach (var p in root.EnumerateObject())
        {
            var here = at.Key(p.Name);
            switch (p.Name)
            {
                case "texture":
                    if (p.Value.ValueKind != JsonValueKind.String) throw here.Fail("expected a sprite name");
                    try
                    {
                        m.mainTexture = assets.Get<Sprite>(p.Value.GetString()!);
                    }
                    catch (ContentException e)
                    {
                        // The sprite's own error is wrapped so that the message also names the
                        // material file and key that asked for it.
                        throw here.Fail($"sprite '{p.Value.GetString()}' cannot be used: {e.Message}");
                    }
                    break;
                case "color": m.color = ShapeRecipeReader.ReadColor(p.Value, here); break;
                case "offset": m.mainTextureOffset = ReadVector(p.Value, here); break;
                case "tiling": m.mainTextureScale = ReadVector(p.Value, here); break;
                default: throw here.Fail("unknown key (expected texture, color, offset, tiling)");
            }
        }
        return m;
    }

    /// <summary>
    /// Returns the names in file order, which is the back-to-front drawing order. An empty list
    /// fails too, since it lacks the default layer.
    /// </summary>
    public static IReadOnlyList<string> ReadLayerNames(string json, string label)
    {
        using var doc = Parse(json, label);
        var at = new ShapeRecipeReader.Where(label, "");
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Array) throw at.Fail("expected a list of layer names, back to front");
        var names = new List<string>();
        var i = 0;
        foreach (var e in root.EnumerateArray())
        {
            if (e.ValueKind != JsonValueKind.String) throw at.Index("", i).Fail("expected a layer name");
            names.Add(e.GetString()!);
            i++;
        }
        if (!names.Contains(SortingLayers.DefaultLayer)) throw at.Fail($"the list must include \"{SortingLayers.DefaultLayer}\"");
        // Duplicates are compared ordinally, so "Fog" and "fog" count as two layers.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var n in names)
        {
            if (string.IsNullOrWhiteSpace(n)) throw at.Fail("a sorting layer needs a name");
            if (!seen.Add(n)) throw at.Fail($"'{n}' is listed twice");
        }
        return names;
    }

    private static Vector2 ReadVector(JsonElement e, ShapeRecipeReader.Where at)
    {
        // The kind and length tests must come before the indexing, as e[0] throws on anything but
        // an array that has that element.
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != 2 || e[0].ValueKind != JsonValueKind.Number || e[1].ValueKind != JsonValueKind.Number)
            throw at.Fail("expected [x, y]");
        return new Vector2(e[0].GetSingle(), e[1].GetSingle());
    }

    private static JsonDocument Parse(string json, string label)
    {
        try
        {
            return JsonDocument.Parse(json, Options);
        }
        catch (JsonException e)
        {
            throw new ContentException($"{label}: line {(e.LineNumber ?? 0) + 1}: not valid JSON", e);
        }
    }

    /// <summary>The file of a named asset; names are plain relative paths inside the content folder.</summary>
    private static (string Path, string Label) Locate(AssetLibrary assets, string folder, string name)
    {
        var label = $"{folder}/{name}.json";
        // A rooted name would make Path.Combine drop the content folder, and ".." could climb out
        // of it. The ".." test looks at the whole text, so "a..b" is refused as well. Forward
        // slashes pass, so "hero/body" leads to hero/body.json below the kind's folder. The [..^1]
        // cuts the plural s for the message: "sprites" becomes "sprite".
        if (string.IsNullOrWhiteSpace(name) || name.Contains("..", StringComparison.Ordinal) || Path.IsPathRooted(name) || name.Contains('\\'))
            throw new ContentException($"'{name}' is not a usable {folder[..^1]} name (expected a plain name such as \"coin\" or \"hero/body\")");
        var root = assets.ContentRoot ?? throw new ContentException($"{label}: no content folder is set");
        var path = Path.Combine(root, folder, name + ".json");
        if (!File.Exists(path)) throw new ContentException($"{label}: no such {folder[..^1]} (looked in {Path.Combine(root, folder)})");
        return (path, label);
    }
}
