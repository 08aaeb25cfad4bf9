/*
 * Loads the shipped content from disk and fails when a scene or template file cannot be used.
 * Names turns a content subfolder into the names the engine loads by, and engines set up with
 * GameBoot.Configure load them, so a newly added file is covered without a change here. The loops
 * gather problems and report them together at the end. The class sits in the GameStatics
 * collection because Utils.UseEngine sets class-wide state that a test running in parallel could
 * replace.
 */
using Zarvo.Game;
using Zarvo.Game.Progress;
using Zarvo.Platform;

namespace Zarvo.Game.Tests.Boot;

/// <summary>The content that ships with the game: every scene and template file loads and runs.</summary>
[Collection("GameStatics")]
public class ShippedContentTests
{
    private static string Root => GameBoot.DefaultContentRoot;

    /// <summary>
    /// Gives names without extension and with forward slashes on any system: scenes/a/b.json
    /// becomes a/b. Ordinal sorting keeps the order the same on every machine, and a missing folder
    /// gives no names.
    /// </summary>
    private static IEnumerable<string> Names(string folder)
    {
        var dir = Path.Combine(Root, folder);
        if (!Directory.Exists(dir)) yield break;
        foreach (var file in Directory.EnumerateFiles(dir, "*.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            yield return Path.GetRelativePath(dir, file)[..^".json".Length].Replace('\\', '/');
    }

    [Fact]
    public void TheGameBootsFromItsContentFolder()
    {
        var engine = new Engine();
        GameBoot.Configure(engine, Root);
        Assert.Equal(Root, engine.Assets.ContentRoot);
        foreach (var name in engine.Scenes.BuildOrder) Assert.True(engine.Scenes.Exists(name), name);
    }

    [Fact]
    public void EverySceneFileBuildsAndRunsAFewFrames()
    {
        var failures = new List<string>();
        foreach (var scene in Names("scenes"))
        {
            // A scene gets an engine of its own, so one that fails leaves no objects to the next
            // and the remaining files still run.
            try
            {
                // As the host does: the class-wide progress operations read this engine's store.
                var engine = new Engine();
                Utils.UseEngine(engine);
                GameBoot.Configure(engine, Root);
                engine.Scenes.LoadImmediately(scene);
                for (var i = 0; i < 3; i++) engine.Frame();
            }
            catch (Exception e)
            {
                failures.Add($"{scene}: {e.GetType().Name}: {e.Message}");
            }
        }
        Assert.Empty(failures);
    }

    [Fact]
    public void EveryTemplateFileLoads()
    {
        var failures = new List<string>();
        var engine = new Engine();
        var scenes = GameBoot.Configure(engine, Root);
        foreach (var template in Names("templates"))
        {
            // Only content errors are gathered; any other exception, a failed IsTemplate check
            // included, ends the test at once.
            try
            {
                Assert.True(scenes.LoadTemplate(template).IsTemplate);
            }
            catch (ContentException e)
            {
                failures.Add(e.Message);
            }
        }
        Assert.Empty(failures);
    }

    [Fact]
    public void NoTwoComponentClassesOfThePlatformAndTheGameShareAName()
    {
        // Scene files name components by class name alone; a shared name would make both unusable.
        var engine = new Engine();
        var scenes = GameBoot.Configure(engine, Root);
        var clashes = new List<string>();
        foreach (var name in scenes.Components.Names)
        {
            if (scenes.Components.Find(name, out var problem) is null) clashes.Add(problem!);
        }
        Assert.Empty(clashes);
        // One class of the platform and one of the game must be found, so the loop above cannot
        // pass merely because no names were registered.
        Assert.NotNull(scenes.Components.Find("Camera", out _));
        Assert.NotNull(scenes.Components.Find("CameraShake", out _));
    }

    [Fact]
    public void AMissingContentFolderIsNamed()
    {
        var missing = Path.Combine(Path.GetTempPath(), "zarvo-no-such-content-" + Guid.NewGuid().ToString("N"));
        var e = Assert.Throws<ContentException>(() => GameBoot.Configure(new Engine(), missing));
        Assert.Contains(missing, e.Message);
    }
}
