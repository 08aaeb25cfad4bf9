/*
 * Checks what happens to the running scene when another is requested, above all when the new one
 * has bad data. Most tests start from TwoScenes, which leaves Good running, then ask the engine's
 * Scenes for another scene and step Frame so that the switch can happen. With a scene already
 * running, a failure is logged or marked on the async operation and the old objects live on. A
 * first load through LoadImmediately has nothing to fall back on and throws instead.
 */
using Zarvo.Platform;

namespace Zarvo.Platform.Tests.Content;

public class SceneSwitchTests
{
    /// <summary>
    /// Writes Good, Next and Broken, and returns with Good loaded; the caller disposes the folder.
    /// The first object of Broken is valid and the second is not, so a load that built objects as
    /// it read them would leave Half behind.
    /// </summary>
    private static ContentFolder TwoScenes()
    {
        var content = new ContentFolder();
        content.Scene("Good", """{ "objects": [ { "name": "Old", "components": [ { "type": "AwakeProbe", "value": 1 } ] } ] }""");
        content.Scene("Next", """{ "objects": [ { "name": "New", "components": [ { "type": "AwakeProbe", "value": 2 } ] } ] }""");
        content.Scene("Broken", """
            { "objects": [
              { "name": "Half", "components": [ { "type": "AwakeProbe", "value": 3 } ] },
              { "name": "Bad", "components": [ { "type": "Kinds", "speed": "fast" } ] }
            ] }
            """);
        content.Load("Good");
        return content;
    }

    [Fact]
    public void ASceneWithBadDataLeavesTheRunningSceneAsItIs()
    {
        using var content = TwoScenes();
        var engine = content.Engine;
        var old = engine.Find("Old")!;
        engine.Scenes.LoadScene("Broken");
        engine.Frame();
        engine.Frame();

        Assert.Equal("Good", engine.Scenes.ActiveSceneName);
        Assert.Same(old, engine.Find("Old"));
        Assert.True(old.ActiveInHierarchy);
        // The search includes inactive objects, so a leftover Half would be found even if it had
        // never been switched on. The object count of 1 backs this up.
        Assert.Null(engine.FindIncludingInactive("Half"));
        Assert.Equal(1, engine.ObjectCount);
        // Good is the one load counted; the failed attempt does not raise the number.
        Assert.Equal(1, engine.Scenes.LoadCount);
        Assert.Contains("Scene 'Broken' couldn't be loaded: scenes/Broken.json line 3: objects[1] \"Bad\" > components[0] Kinds > speed: expected a number, found the text \"fast\"", engine.Log.Lines);

        // The running scene still switches to a good one afterwards.
        engine.Scenes.LoadScene("Next");
        engine.Frame();
        Assert.Equal("Next", engine.Scenes.ActiveSceneName);
        Assert.Null(engine.FindIncludingInactive("Old"));
        Assert.Equal(2, engine.Find("New")!.GetComponent<AwakeProbe>()!.SeenValue);
    }

    [Fact]
    public void AnAsynchronousLoadOfABadSceneEndsAsFailedAndKeepsTheScene()
    {
        using var content = TwoScenes();
        var engine = content.Engine;
        var op = engine.Scenes.LoadSceneAsync("Broken")!;
        // The cap of 10 frames turns a load that never ends into a failed assertion rather than a
        // hung test run.
        for (var i = 0; i < 10 && !op.IsDone; i++) engine.Frame();
        Assert.True(op.IsDone);
        Assert.True(op.Failed);
        // A failed operation is done without its progress reaching 1, so code that waits must
        // watch IsDone and not Progress.
        Assert.True(op.Progress < 1f);
        Assert.Equal("Good", engine.Scenes.ActiveSceneName);
        Assert.NotNull(engine.Find("Old"));
    }

    [Fact]
    public void TheFirstSceneOfTheProgramThrowsInsteadOfLogging()
    {
        using var content = new ContentFolder();
        content.Scene("Broken", """{ "objects": [ { "name": "Bad", "components": [ "Nope" ] } ] }""");
        var e = Assert.Throws<ContentException>(() => content.Engine.Scenes.LoadImmediately("Broken"));
        Assert.Contains("unknown component type 'Nope'", e.Message);
        Assert.Equal("", content.Engine.Scenes.ActiveSceneName);
    }

    [Fact]
    public void ObjectsKeptAcrossLoadsStayWhileTheSceneIsReplaced()
    {
        using var content = TwoScenes();
        var engine = content.Engine;
        var kept = engine.CreateObject("Kept");
        // Kept is made in code while Good is running, so it would belong to what the switch
        // clears. It has to be marked before the load is requested.
        engine.DontDestroyOnLoad(kept);
        engine.Scenes.LoadScene("Next");
        engine.Frame();
        Assert.Same(kept, engine.Find("Kept"));
        Assert.NotNull(engine.Find("New"));
        Assert.Null(engine.FindIncludingInactive("Old"));
    }
}
