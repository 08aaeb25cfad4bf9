/*
 * Turns the bytes of a JSON settings file into a checked settings object and then writes that
 * object into an engine's layers and physics world. Configure drives both halves: Read parses the
 * file and hands each top-level key to a small reader that either stores a value or throws a
 * ContentException naming the file and line. ApplyTo runs only on a finished object, so it
 * validates nothing itself. The readers share the layer list: "layers" fills it and "ignore" looks
 * names up in it, so the order of those two keys matters.
 */
using System.Numerics;

namespace Zarvo.Platform;

/// <summary>
/// The physics settings file (<c>physics.json</c> in the content folder): the named layers, the
/// pairs of layers that never collide, the gravity scenes start with and how queries treat
/// trigger areas. Read whole and checked before anything is applied, so a broken file changes
/// nothing. The format is described in docs/physics.md.
/// </summary>
public sealed class PhysicsSettings
{
    public const string FileName = "physics.json";

    private readonly List<(int Index, string Name)> _layers = new();
    private readonly List<(int A, int B)> _ignored = new();

    /// <summary>
    /// These defaults stand for keys the file leaves out. ApplyTo writes them too, so a file
    /// without "gravity" sets the engine to StandardGravity rather than keeping its current value.
    /// </summary>
    public Vector2 Gravity { get; private set; } = PhysicsWorld.StandardGravity;
    public bool QueriesHitTriggers { get; private set; } = true;
    public bool QueriesStartInColliders { get; private set; } = true;
    public IReadOnlyList<(int Index, string Name)> Layers => _layers;
    public IReadOnlyList<(int A, int B)> IgnoredPairs => _ignored;

    /// <summary>
    /// Loads <c>physics.json</c> from the content folder into the engine (when the file exists;
    /// without it the engine keeps its defaults). A scene file's own gravity overrides the default.
    /// </summary>
    public static void Configure(Engine engine, string contentRoot)
    {
        var path = Path.Combine(contentRoot, FileName);
        if (File.Exists(path)) Read(File.ReadAllBytes(path), FileName).ApplyTo(engine);
    }

    /// <summary>Reads a settings file; <paramref name="file"/> names it in error messages.</summary>
    public static PhysicsSettings Read(byte[] utf8, string file)
    {
        var root = ContentNode.Parse(utf8, file);
        var settings = new PhysicsSettings();
        if (!root.IsObject) throw Expected(file, root, "(top)", "an object with \"layers\", \"ignore\" and \"gravity\"");
        // Keys are handled in the order Properties yields them, and an unknown key throws, so a
        // misspelt setting is not silently ignored.
        foreach (var (key, node) in root.Properties)
        {
            switch (key)
            {
                case "layers": settings.ReadLayers(file, node); break;
                case "ignore": settings.ReadIgnored(file, node); break;
                case "gravity": settings.Gravity = ReadVector(file, node, "gravity"); break;
                case "queriesHitTriggers": settings.QueriesHitTriggers = ReadBool(file, node, key); break;
                case "queriesStartInColliders": settings.QueriesStartInColliders = ReadBool(file, node, key); break;
                default:
                    throw new ContentException($"{file} line {node.Line}: unknown setting \"{key}\"; expected layers, ignore, gravity, queriesHitTriggers or queriesStartInColliders");
            }
        }
        return settings;
    }

    /// <summary>Replaces the engine's layer names and collision matrix, and sets the gravity scenes start with.</summary>
    public void ApplyTo(Engine engine)
    {
        var layers = engine.Layers;
        // Define and SetCollision(false) only add to what is there, so without the reset, names
        // and ignored pairs from an earlier setup would survive.
        layers.Reset();
        foreach (var (index, name) in _layers) layers.Define(index, name);
        // With Player as 8 and PlayerShot as 9, this clears bit 9 in row 8 and bit 8 in row 9.
        // Repeating a pair changes nothing more.
        foreach (var (a, b) in _ignored) layers.SetCollision(a, b, false);
        var physics = engine.Physics;
        // DefaultGravity is what the world returns to when a scene is cleared; Gravity acts on the
        // world as it stands now.
        physics.DefaultGravity = Gravity;
        physics.Gravity = Gravity;
        physics.QueriesHitTriggers = QueriesHitTriggers;
        physics.QueriesStartInColliders = QueriesStartInColliders;
    }

    private void ReadLayers(string file, ContentNode node)
    {
        if (!node.IsObject) throw Expected(file, node, "layers", "an object of layer names and their numbers, such as { \"Ground\": 8 }");
        // Indexed by layer number, this catches two names on one number; the loop over _layers
        // below catches one name on two numbers.
        var used = new string?[32];
        used[0] = "Default";
        _layers.Add((0, "Default"));
        foreach (var (name, value) in node.Properties)
        {
            var path = "layers > " + name;
            if (string.IsNullOrWhiteSpace(name)) throw new ContentException($"{file} line {value.Line}: layers: a layer needs a name");
            // The Floor test rejects fractions such as 8.5, and NaN as well, since NaN never
            // equals itself; infinity fails the range test.
            if (!value.TryGetDouble(out var d) || d != Math.Floor(d) || d < 0 || d > 31)
                throw Expected(file, value, path, "a layer number from 0 to 31");
            var index = (int)d;
            // Restating "Default" as 0 is allowed. "Default" as 3 goes on and fails as a name
            // given twice, while "Ground" as 0 fails because 0 is taken.
            if (name == "Default" && index == 0) continue;
            if (used[index] is { } taken) throw new ContentException($"{file} line {value.Line}: {path}: layer {index} is already \"{taken}\"");
            foreach (var (_, other) in _layers)
            {
                if (other == name) throw new ContentException($"{file} line {value.Line}: {path}: the name is given twice");
            }
            used[index] = name;
            _layers.Add((index, name));
        }
    }

    private void ReadIgnored(string file, ContentNode node)
    {
        if (!node.IsArray) throw Expected(file, node, "ignore", "a list of layer pairs, such as [[\"Player\", \"PlayerShot\"]]");
        for (var i = 0; i < node.Items.Count; i++)
        {
            var pair = node.Items[i];
            var path = $"ignore[{i}]";
            if (!pair.IsArray || pair.Items.Count != 2) throw Expected(file, pair, path, "a pair of layer names");
            // Both names may be the same, which stops a layer from colliding with itself.
            _ignored.Add((LayerOf(file, pair.Items[0], path + "[0]"), LayerOf(file, pair.Items[1], path + "[1]")));
        }
    }

    private int LayerOf(string file, ContentNode node, string path)
    {
        if (!node.IsString) throw Expected(file, node, path, "a layer name");
        // The match is case-sensitive. The list stays empty until "layers" has been read, so
        // before that even "Default" is unknown.
        foreach (var (index, name) in _layers) if (name == node.Text) return index;
        throw new ContentException($"{file} line {node.Line}: {path}: unknown layer \"{node.Text}\" (the layers are listed before \"ignore\")");
    }

    private static Vector2 ReadVector(string file, ContentNode node, string path)
    {
        if (node.IsArray && node.Items.Count == 2 && node.Items[0].TryGetDouble(out var x) && node.Items[1].TryGetDouble(out var y))
        {
            var v = new Vector2((float)x, (float)y);
            // Checked after narrowing to float, because a finite double such as 1e300 becomes
            // infinity there; it then falls through to the error below.
            if (float.IsFinite(v.X) && float.IsFinite(v.Y)) return v;
        }
        throw Expected(file, node, path, "two numbers [x, y]");
    }

    private static bool ReadBool(string file, ContentNode node, string path) =>
        node.IsBool ? node.Kind == JsonKind.True : throw Expected(file, node, path, "true or false");

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write throw themselves, even
    /// inside a conditional expression as ReadBool does.
    /// </summary>
    private static ContentException Expected(string file, ContentNode node, string path, string what) =>
        new($"{file} line {node.Line}: {path}: expected {what}, found {node.Describe()}");
}
