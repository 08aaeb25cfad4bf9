using System.Text.Json;
using Zarvo.Game.Hero;
using Zarvo.Platform;

namespace Zarvo.Game.Tests.Levels;

/// <summary>
/// Every component the game defines reaches a player: it is placed in a scene of the build order,
/// in the scene file itself or in a template the scene (or its layout's legend) places.
/// </summary>
public class PlacedComponentTests
{
    /// <summary>Helpers that only the demo scenes use, which play never reaches, and why each stays.</summary>
    private static readonly Dictionary<string, string> DemoOnly = new()
    {
        ["SampleRunner"] = "drives the runner figure of the \"Sample\" demo scene",
        ["SampleFigureDriver"] = "plays the figures of the \"Animation Sample\" demo scene",
        ["SampleBob"] = "bobs the props of the \"Sample\" demo scene",
        ["SampleBot"] = "the scripted player of the \"Sample\" demo scene",
        ["ServicesDemoPanel"] = "the test bench of the \"Services Demo\" scene for the ad and game-services interfaces",
    };

    /// <summary>Component types that play reaches without a scene placing them, and how.</summary>
    private static readonly Dictionary<string, string> NoPiece = new()
    {
        ["Utils"] = "the balance and costume operations, reached class-wide by every screen; an instance carries and does nothing",
        ["ReplayGhost"] = "made in code by the replay keeper when a level is played with its best run's ghost",
    };

    private static readonly JsonDocumentOptions Lenient = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    private static string Content => GameBoot.DefaultContentRoot;

    private static JsonElement Read(string path)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(path), Lenient);
        return doc.RootElement.Clone();
    }

    /// <summary>The component types placed by the build order's scenes, with the first scene that places each.</summary>
    private static Dictionary<string, string> PlacedTypes()
    {
        var placed = new Dictionary<string, string>();
        var seenTemplates = new HashSet<string>();
        foreach (var scene in Read(Path.Combine(Content, "build.json")).EnumerateArray())
        {
            var name = scene.GetString()!;
            Walk(Read(Path.Combine(Content, "scenes", name + ".json")), name);
            // A template placed by two scenes counts for the first; later ones add nothing new.
            void Walk(JsonElement e, string via)
            {
                switch (e.ValueKind)
                {
                    case JsonValueKind.Array:
                        foreach (var item in e.EnumerateArray()) Walk(item, via);
                        break;
                    case JsonValueKind.Object:
                        if (e.TryGetProperty("components", out var components) && components.ValueKind == JsonValueKind.Array)
                            foreach (var c in components.EnumerateArray())
                                if (c.ValueKind == JsonValueKind.String) placed.TryAdd(c.GetString()!, via);
                                else if (c.ValueKind == JsonValueKind.Object && c.TryGetProperty("type", out var type) && type.ValueKind == JsonValueKind.String)
                                    placed.TryAdd(type.GetString()!, via);
                        if (e.TryGetProperty("template", out var template) && template.ValueKind == JsonValueKind.String)
                            Template(template.GetString()!);
                        if (e.TryGetProperty("legend", out var legend) && legend.ValueKind == JsonValueKind.String && e.TryGetProperty("grid", out _))
                            foreach (var entry in Read(Path.Combine(Content, "levels", legend.GetString() + ".legend.json")).EnumerateObject())
                                if (entry.Value.ValueKind == JsonValueKind.String) Template(entry.Value.GetString()!);
                                else Walk(entry.Value, via);
                        foreach (var p in e.EnumerateObject()) Walk(p.Value, via);
                        break;
                }
            }
            void Template(string template)
            {
                if (seenTemplates.Add(template)) Walk(Read(Path.Combine(Content, "templates", template + ".json")), name);
            }
        }
        return placed;
    }

    [Fact]
    public void EveryComponentTheGameDefinesIsPlacedInASceneOfTheBuildOrder()
    {
        var placed = PlacedTypes();
        var defined = typeof(ZarvoZero).Assembly.GetTypes()
            .Where(t => t.IsSubclassOf(typeof(Component)) && !t.IsAbstract)
            .Select(t => t.Name)
            .ToList();
        Assert.Contains("ZarvoZero", placed.Keys);
        Assert.All(DemoOnly.Keys.Concat(NoPiece.Keys), helper => Assert.Contains(helper, defined));

        var missing = defined.Where(t => !placed.ContainsKey(t) && !DemoOnly.ContainsKey(t) && !NoPiece.ContainsKey(t)).Order().ToList();
        Assert.True(missing.Count == 0, "not placed in any scene of the build order: " + string.Join(", ", missing));
    }
}
