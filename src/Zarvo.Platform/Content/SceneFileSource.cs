using System.Collections.Concurrent;
using System.Reflection;

namespace Zarvo.Platform;

/// <summary>
/// Scenes from files: <c>scenes/NAME.json</c> under the content folder, with templates from
/// <c>templates/NAME.json</c> and text-grid levels from <c>levels/NAME.txt</c>. A scene is built
/// whole and checked before any of it starts; bad data is refused with the file, the line, the
/// place in the file and what was expected, and what was built is thrown away.
/// The format is described in docs/content-format.md.
/// </summary>
public sealed class SceneFileSource : IStagedSceneSource, IObjectResolver
{
    private readonly Engine _engine;
    private readonly Dictionary<string, ContentNode> _templateFiles = new(StringComparer.Ordinal);
    private readonly Dictionary<string, GameObject> _templates = new(StringComparer.Ordinal);
    private readonly Dictionary<string, GameObject> _templatesLoading = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, Task<ContentNode>> _parsedAhead = new(StringComparer.Ordinal);

    public SceneFileSource(Engine engine, string contentRoot, IEnumerable<Assembly> componentAssemblies)
    {
        _engine = engine;
        ContentRoot = contentRoot;
        Components = new ComponentTypes(componentAssemblies.Append(typeof(Engine).Assembly));
        engine.Scenes.Prefetcher.ParseAhead ??= ParseAhead;
    }

    /// <summary>
    /// Starts reading and parsing a content file on a worker thread, for a scene that is likely to
    /// load soon; <see cref="ReadFile"/> takes the result then. Parsing is all it does, so nothing
    /// of the game is touched off the game thread.
    /// </summary>
    public void ParseAhead(string relativePath)
    {
        if (_parsedAhead.ContainsKey(relativePath) || !IsSafeRelative(relativePath)) return;
        var full = FullPath(relativePath);
        _parsedAhead.TryAdd(relativePath, Task.Run(() => ContentNode.Parse(File.ReadAllBytes(full), relativePath)));
    }

    public string ContentRoot { get; }
    public ComponentTypes Components { get; }
    internal Engine Engine => _engine;

    /// <summary>
    /// Raised with the scene's settings just before its objects come to life (after the old
    /// scene is gone): hook gravity and the like here.
    /// </summary>
    public event Action<Engine, SceneSettings>? SettingsApplying;

    /// <summary>The file of a scene, relative to the content folder.</summary>
    public static string SceneFile(string name) => "scenes/" + name + ".json";

    public bool HasScene(string name) => IsPlainName(name) && File.Exists(FullPath(SceneFile(name)));

    public IEnumerable<string> SceneNames
    {
        get
        {
            var folder = FullPath("scenes");
            if (!Directory.Exists(folder)) yield break;
            foreach (var file in Directory.EnumerateFiles(folder, "*.json"))
                yield return Path.GetFileNameWithoutExtension(file);
        }
    }

    public void BuildScene(string name, Engine engine) => Stage(name, engine).Activate();

    public StagedScene Stage(string name, Engine engine)
    {
        if (engine != _engine) throw new InvalidOperationException("This scene source belongs to another engine.");
        if (!IsPlainName(name)) throw new ContentException($"'{name}' is not a scene name (scene names are plain file names)");
        var file = SceneFile(name);
        var root = ReadFile(file);
        var builder = new SceneBuilder(this, asTemplate: false);
        var settings = new SceneSettings();
        try
        {
            builder.BuildScene(root, file, settings);
            try
            {
                ContentChecks.Run(builder.Roots);
            }
            catch (ContentException e)
            {
                throw new ContentException($"{file}: {e.Message}", e);
            }
        }
        catch
        {
            builder.DiscardAll();
            throw;
        }
        return new StagedScene(_engine, builder.Roots, () =>
        {
            _engine.Services.Set(settings);
            if (settings.gravity is { } gravity) _engine.Physics.Gravity = gravity;
            SettingsApplying?.Invoke(_engine, settings);
        });
    }

    /// <summary>
    /// The template object of <c>templates/NAME.json</c>: a pattern that never runs itself, for
    /// fields that name a template and for <c>engine.Instantiate</c>. Loaded once, then shared.
    /// </summary>
    public GameObject LoadTemplate(string name)
    {
        if (_templates.TryGetValue(name, out var done)) return done;
        // A template whose fields name the template itself gets the object being built.
        if (_templatesLoading.TryGetValue(name, out var loading)) return loading;
        var node = TemplateFile(name);
        var builder = new SceneBuilder(this, asTemplate: true);
        try
        {
            var root = builder.BuildTemplateAsset(name, node, root => _templatesLoading[name] = root);
            // Copies are made mid-game (spawners, shots): refuse a bad template now, not then.
            try
            {
                ContentChecks.Run(root);
            }
            catch (ContentException e)
            {
                throw new ContentException($"templates/{name}.json: {e.Message}", e);
            }
            _templates[name] = root;
            return root;
        }
        finally
        {
            _templatesLoading.Remove(name);
        }
    }

    GameObject? IObjectResolver.ResolvePath(string path, GameObject? self, out string? problem)
    {
        problem = "objects of a scene cannot be named here";
        return null;
    }

    /// <summary>The parsed file of a template; a missing or broken file throws.</summary>
    internal ContentNode TemplateFile(string name)
    {
        if (_templateFiles.TryGetValue(name, out var node)) return node;
        if (!IsSafeRelative(name)) throw new ContentException($"'{name}' is not a template name (plain names, optionally in folders)");
        var file = "templates/" + name + ".json";
        if (!File.Exists(FullPath(file))) throw new ContentException($"no template '{name}' (expected the file {file})");
        node = ReadFile(file);
        _templateFiles[name] = node;
        return node;
    }

    /// <summary>Reads and parses a content file; a missing or unreadable file throws naming it.</summary>
    public ContentNode ReadFile(string relativePath)
    {
        // A parse started ahead answers once; one that failed is done again here, to say why.
        if (_parsedAhead.TryRemove(relativePath, out var ahead))
        {
            try { return ahead.GetAwaiter().GetResult(); }
            catch (Exception e) when (e is ContentException or IOException or UnauthorizedAccessException) { }
        }
        var full = FullPath(relativePath);
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentException($"{relativePath}: cannot be read ({e.Message})", e);
        }
        return ContentNode.Parse(bytes, relativePath);
    }

    public string ReadText(string relativePath)
    {
        try
        {
            return Utf8Text.DecodeContent(File.ReadAllBytes(FullPath(relativePath)), relativePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentException($"{relativePath}: cannot be read ({e.Message})", e);
        }
    }

    public bool FileExists(string relativePath) => File.Exists(FullPath(relativePath));

    public string FullPath(string relativePath) => Path.Combine(ContentRoot, relativePath);

    /// <summary>A scene name is a plain file name: no folders, nothing that leaves the scenes folder.</summary>
    public static bool IsPlainName(string name) =>
        name.Length > 0 && name.Trim() == name && name != "." && name != ".." &&
        name.IndexOfAny(['/', '\\', ':', '\0']) < 0 && name.IndexOfAny(Path.GetInvalidFileNameChars()) < 0;

    /// <summary>A name with optional sub-folders ("hud/button") that stays inside its folder.</summary>
    public static bool IsSafeRelative(string name)
    {
        if (name.Length == 0 || name.Contains('\\') || name.StartsWith('/') || name.EndsWith('/')) return false;
        foreach (var part in name.Split('/')) if (!IsPlainName(part)) return false;
        return true;
    }
}
