/*
 * Checks the building of scenes ahead of a switch: which scenes are built, in what order, when
 * they are thrown away, and that the switch makes no new objects. A test loads First, runs frames
 * until building settles, requests a switch with LoadScene and runs one more frame that carries it
 * out. Two counters carry the proof: ObjectCount includes objects that are built but not yet born,
 * and ObjectsCreated rises with every object made, so an unchanged value across a switch means a
 * ready scene was used.
 */
using Zarvo.Platform;

namespace Zarvo.Platform.Tests.Content;

/// <summary>
/// The next scene in the build order is built ahead, a slice per frame, while the running scene
/// plays; the switch to it then only brings it to life.
/// </summary>
public class SceneAheadTests
{
    /// <summary>
    /// The size of the scene GoodNext writes: one Probe, three objects from the pair template and
    /// 12 - 4 = 8 fillers.
    /// </summary>
    private const int NextObjects = 12;

    private static ContentFolder Scenes(string nextScene)
    {
        var content = new ContentFolder();
        content.Template("pair", """{ "name": "Pair", "children": [ { "name": "Left" }, { "name": "Right" } ] }""");
        content.Scene("First", """{ "objects": [ { "name": "Old", "components": [ { "type": "AwakeProbe", "value": 1 } ] } ] }""");
        content.Scene("Next", nextScene);
        content.Scene("Other", """{ "objects": [ { "name": "Elsewhere" } ] }""");
        content.Engine.Scenes.SetBuildOrder(["First", "Next", "Other"]);
        content.Engine.Scenes.PrefetchNextScene = true;
        // The least work a frame can give: one object or one field at a time.
        content.Engine.Scenes.PrefetchBudget = TimeSpan.Zero;
        // Loaded last, since the build order and the prefetch settings have to be in place before
        // frames start to run. First holds one object, which is the 1 in the counts below.
        content.Load("First");
        return content;
    }

    private static string GoodNext()
    {
        // The fillers make the build long enough to be caught halfway. Probe's partner points at
        // Pair/Right, which comes later in the file, so the link can't be resolved until the pair
        // has been made.
        var many = string.Join(",", Enumerable.Range(0, NextObjects - 4).Select(i => $$"""{ "name": "Filler{{i}}" }"""));
        return $$"""
            { "objects": [
              { "name": "Probe", "components": [ { "type": "AwakeProbe", "value": 7, "partner": "Pair/Right" } ] },
              { "template": "pair" },
              {{many}}
            ] }
            """;
    }

    /// <summary>Frames until building ahead has stopped making objects.</summary>
    private static int RunUntilBuilt(Engine engine)
    {
        var frames = 0;
        var quiet = 0;
        // Three frames in a row must make nothing before building counts as finished, because a
        // slice may set a field without making an object. The limit of 500 ends the loop if
        // building never settles.
        while (quiet < 3 && frames < 500)
        {
            var before = engine.ObjectsCreated;
            engine.Frame();
            frames++;
            quiet = engine.ObjectsCreated == before ? quiet + 1 : 0;
        }
        // Leaves out the quiet frames at the end: if the last object is made in frame 14, the loop
        // stops after 17 and returns 14. If nothing is made at all, the result is 0.
        return frames - quiet;
    }

    [Fact]
    public void TheNextSceneIsBuiltOverSeveralFramesUnseenAndTheSwitchOnlyBringsItToLife()
    {
        using var content = Scenes(GoodNext());
        var engine = content.Engine;
        var old = engine.Find("Old")!;
        // The scene's first frame is left to itself.
        var made = engine.ObjectsCreated;
        engine.Frame();
        Assert.Equal(made, engine.ObjectsCreated);

        var frames = RunUntilBuilt(engine);
        Assert.True(frames > 3, $"built in {frames} frames");
        // The running scene's one object and the twelve unborn ones: 13.
        Assert.Equal(1 + NextObjects, engine.ObjectCount);
        // Built but not born: nothing of it can be found, and nothing of it has woken.
        Assert.Null(engine.Find("Probe"));
        // Find passes over unborn objects, while content.Object, used below, does see them.
        Assert.Null(engine.Find("Pair/Right"));
        Assert.Same(old, engine.Find("Old"));
        // The probe still shows -1 although the scene gives it the value 7; it takes that value
        // over when it wakes.
        Assert.Equal(-1, content.Object("Probe").GetComponent<AwakeProbe>()!.SeenValue);

        engine.Scenes.LoadScene("Next");
        made = engine.ObjectsCreated;
        engine.Frame();
        // The switch made no object, so the scene that comes to life is the one built ahead.
        Assert.Equal(made, engine.ObjectsCreated);
        Assert.Equal("Next", engine.Scenes.ActiveSceneName);
        Assert.Null(engine.FindIncludingInactive("Old"));
        Assert.Equal(NextObjects, engine.ObjectCount);
        var probe = engine.Find("Probe")!.GetComponent<AwakeProbe>()!;
        Assert.Equal(7, probe.SeenValue);
        // The partner was already linked when the probe woke, so links are resolved before
        // anything is brought to life.
        Assert.True(probe.SawPartner);
        Assert.Same(engine.Find("Pair/Right"), probe.partner);
    }

    [Fact]
    public void ASwitchBeforeTheSceneIsFullyBuiltAheadFinishesItInTheSwitch()
    {
        using var content = Scenes(GoodNext());
        var engine = content.Engine;
        for (var i = 0; i < 4; i++) engine.Frame();
        // The first of the four frames builds nothing, so at most three slices have run. From 2 to
        // 12 objects means at least one of Next's is there and at least one is missing; a full
        // build would give 13.
        Assert.InRange(engine.ObjectCount, 2, NextObjects);

        engine.Scenes.LoadScene("Next");
        engine.Frame();
        Assert.Equal("Next", engine.Scenes.ActiveSceneName);
        Assert.Equal(NextObjects, engine.ObjectCount);
        Assert.Equal(7, engine.Find("Probe")!.GetComponent<AwakeProbe>()!.SeenValue);
    }

    [Theory]
    [InlineData(2)]   // mid-build: the build unwinds and takes its objects with it
    [InlineData(100)] // built whole: its unborn objects are removed
    public void ASwitchToAnotherSceneThrowsAwayWhatWasBuiltAhead(int framesAhead)
    {
        using var content = Scenes(GoodNext());
        var engine = content.Engine;
        // With two frames, the first is left to the running scene and the second starts the build,
        // so the switch arrives in the middle of it.
        for (var i = 0; i < framesAhead; i++) engine.Frame();

        engine.Scenes.LoadScene("Other");
        engine.Frame();
        Assert.Equal("Other", engine.Scenes.ActiveSceneName);
        // Elsewhere alone is left: the running scene and everything built for Next are gone by the
        // end of the same frame.
        Assert.Equal(1, engine.ObjectCount);
        Assert.Null(engine.FindIncludingInactive("Probe"));
        Assert.Null(engine.FindIncludingInactive("Filler0"));
    }

    [Fact]
    public void TheHomeSceneIsBuiltAheadOnceTheNextIsReadyAndASwitchHomeDropsTheNextOne()
    {
        using var content = new ContentFolder();
        content.Template("pair", """{ "name": "Pair", "children": [ { "name": "Left" }, { "name": "Right" } ] }""");
        content.Scene("First", """{ "objects": [ { "name": "Old" } ] }""");
        content.Scene("Next", GoodNext());
        content.Scene("Home", """{ "objects": [ { "name": "Menu", "children": [ { "name": "Board" }, { "name": "Shop" } ] } ] }""");
        var engine = content.Engine;
        engine.Scenes.SetBuildOrder(["First", "Next", "Home"]);
        engine.Scenes.PrefetchNextScene = true;
        engine.Scenes.PrefetchBudget = TimeSpan.Zero;
        engine.Scenes.HomeScene = "Home";
        content.Load("First");

        RunUntilBuilt(engine);
        // The next scene and home, both unborn beside the running one.
        Assert.Equal(1 + NextObjects + 3, engine.ObjectCount);
        Assert.Null(engine.Find("Menu"));

        engine.Scenes.LoadScene("Home");
        var made = engine.ObjectsCreated;
        engine.Frame();
        Assert.Equal(made, engine.ObjectsCreated);
        Assert.Equal("Home", engine.Scenes.ActiveSceneName);
        // Next was ready too, but a switch home discards it and leaves Home's three objects.
        Assert.Equal(3, engine.ObjectCount);
        Assert.True(engine.Find("Menu/Shop")!.ActiveInHierarchy);
        Assert.Null(engine.FindIncludingInactive("Probe"));

        // Home is not built again while it runs; nothing follows it in the build order.
        for (var i = 0; i < 20; i++) engine.Frame();
        // Home stands last in the build order and is the home scene itself, so there is nothing to
        // build ahead.
        Assert.Equal(made, engine.ObjectsCreated);
    }

    [Theory]
    [InlineData("Lead", "Lead")]   // the scene before home builds home and the scene home leads to
    [InlineData(null, "Next")]     // home leads nowhere in particular: the next in the build order
    [InlineData("Missing", "Next")]
    public void TheSceneBeforeHomeBuildsWhatHomeLeadsToAndHomeKeepsItReady(string? lead, string expected)
    {
        using var content = new ContentFolder();
        content.Template("pair", """{ "name": "Pair", "children": [ { "name": "Left" }, { "name": "Right" } ] }""");
        content.Scene("First", """{ "objects": [ { "name": "Old" } ] }""");
        content.Scene("Home", """{ "objects": [ { "name": "Menu", "children": [ { "name": "Board" }, { "name": "Shop" } ] } ] }""");
        content.Scene("Next", GoodNext());
        content.Scene("Lead", """{ "objects": [ { "name": "Road", "children": [ { "name": "Stone" } ] } ] }""");
        var engine = content.Engine;
        // Lead stands last, not right after Home, so the build order alone would never pick it
        // there. A lead of null or of a scene that doesn't exist falls back to Next.
        engine.Scenes.SetBuildOrder(["First", "Home", "Next", "Lead"]);
        engine.Scenes.PrefetchNextScene = true;
        engine.Scenes.PrefetchBudget = TimeSpan.Zero;
        engine.Scenes.HomeScene = "Home";
        engine.Scenes.HomeLeadsTo = () => lead;
        content.Load("First");

        RunUntilBuilt(engine);
        var leadObjects = expected == "Lead" ? 2 : NextObjects;
        // Old, Home's three objects and those of the scene after it: 1 + 3 + 2 = 6 for Lead, 1 + 3
        // + 12 = 16 for Next.
        Assert.Equal(1 + 3 + leadObjects, engine.ObjectCount);

        // Home comes to life; what it leads to waits on, unborn, and is not built again.
        engine.Scenes.LoadScene("Home");
        var made = engine.ObjectsCreated;
        engine.Frame();
        Assert.Equal("Home", engine.Scenes.ActiveSceneName);
        // Old is gone and Home is alive; the scene it leads to survived the switch instead of
        // being discarded.
        Assert.Equal(3 + leadObjects, engine.ObjectCount);
        for (var i = 0; i < 20; i++) engine.Frame();
        Assert.Equal(made, engine.ObjectsCreated);

        engine.Scenes.LoadScene(expected);
        engine.Frame();
        Assert.Equal(expected, engine.Scenes.ActiveSceneName);
        // Compared with the count taken before Home came to life, so this scene was built once,
        // back in First, and carried across two switches.
        Assert.Equal(made, engine.ObjectsCreated);
        Assert.True(engine.Find(expected == "Lead" ? "Road/Stone" : "Pair/Right")!.ActiveInHierarchy);
    }

    [Fact]
    public void ScenesThePlayerShowsTheyWantAreBuiltFirstAndTheOldestOfThreeIsGivenUp()
    {
        using var content = Scenes(GoodNext());
        // Far and Last aren't in the build order, so a wish is the one reason they are built.
        content.Scene("Far", """{ "objects": [ { "name": "Distant", "children": [ { "name": "Spot" } ] } ] }""");
        content.Scene("Last", """{ "objects": [ { "name": "Final" } ] }""");
        var engine = content.Engine;
        engine.Frame();
        engine.Scenes.BuildAhead("Other");
        // Its one object comes before any of the next scene's.
        for (var i = 0; i < 100 && engine.ObjectCount == 1; i++) engine.Frame();
        Assert.Equal(2, engine.ObjectCount);
        Assert.Equal("Elsewhere", content.Object("Elsewhere").Name);

        // Two wishes are kept side by side.
        engine.Scenes.BuildAhead("Far");
        RunUntilBuilt(engine);
        // Old, Elsewhere, Distant with Spot, and Next: 1 + 1 + 2 + 12 = 16.
        Assert.Equal(1 + 1 + 2 + NextObjects, engine.ObjectCount);
        Assert.Equal("Elsewhere", content.Object("Elsewhere").Name);

        // A third gives up the oldest at once.
        engine.Scenes.BuildAhead("Last");
        // Checked before another frame runs, so BuildAhead itself removes the objects of the scene
        // it gives up.
        Assert.Null(engine.FindIncludingInactive("Elsewhere"));
        RunUntilBuilt(engine);
        // Far's two objects, Last's one and Next's twelve beside Old: 16 again, with Elsewhere
        // replaced by Final.
        Assert.Equal(1 + 2 + 1 + NextObjects, engine.ObjectCount);

        engine.Scenes.LoadScene("Far");
        var made = engine.ObjectsCreated;
        engine.Frame();
        Assert.Equal(made, engine.ObjectsCreated);
        Assert.Equal("Far", engine.Scenes.ActiveSceneName);
        // The switch to Far also discards Last and Next, though both were ready.
        Assert.Equal(2, engine.ObjectCount);
        Assert.True(engine.Find("Distant/Spot")!.ActiveInHierarchy);
    }

    [Fact]
    public void TheRunningSceneCanBeBuiltAheadForARetryAndTheReloadOnlyBringsTheFreshCopyToLife()
    {
        using var content = Scenes(GoodNext());
        var engine = content.Engine;
        engine.Scenes.LoadScene("Next");
        engine.Frame();
        RunUntilBuilt(engine);
        var running = engine.Find("Probe")!;
        // Next's twelve running objects and Other's one, built ahead as the scene after it: 13.
        var withNextAhead = engine.ObjectCount;

        engine.Scenes.BuildAhead("Next");
        RunUntilBuilt(engine);
        // A second, unborn copy of Next joins them: 13 + 12 = 25.
        Assert.Equal(withNextAhead + NextObjects, engine.ObjectCount);
        // Two objects named Probe exist now, and Find must keep returning the living one.
        Assert.Same(running, engine.Find("Probe"));

        engine.Scenes.LoadScene("Next");
        var made = engine.ObjectsCreated;
        engine.Frame();
        Assert.Equal(made, engine.ObjectsCreated);
        // Back to 13: the old copy is destroyed and the fresh one takes its place, while Other
        // stays ready and isn't made again.
        Assert.Equal(withNextAhead, engine.ObjectCount);
        var fresh = engine.Find("Probe")!;
        Assert.NotSame(running, fresh);
        Assert.True(running.IsDestroyed);
        Assert.Equal(7, fresh.GetComponent<AwakeProbe>()!.SeenValue);
    }

    [Fact]
    public void TheWarmUpRunsOnceInSlicesAfterTheScenesAheadAreReadyAndTouchesNothingOfTheGame()
    {
        using var content = Scenes(GoodNext());
        var engine = content.Engine;
        var warmUps = new List<long>();
        // Set before any frame runs. The callback compares the object count around
        // SceneWarmUp.Run, so whatever the warm-up makes must be gone when it returns, and notes
        // the frame in which it ran.
        engine.Scenes.WarmUp = () =>
        {
            var objects = engine.ObjectCount;
            SceneWarmUp.Run();
            Assert.Equal(objects, engine.ObjectCount);
            warmUps.Add(engine.Time.FrameCount);
        };
        var built = RunUntilBuilt(engine);
        for (var i = 0; i < 20; i++) engine.Frame();

        // Single fails on none as well as on two, so the 20 further frames prove that the warm-up
        // isn't repeated.
        var frame = Assert.Single(warmUps);
        Assert.True(frame > built, $"warmed up in frame {frame}, the next scene built by frame {built}");
        Assert.Equal(1 + NextObjects, engine.ObjectCount);
        Assert.DoesNotContain(engine.Log.Lines, l => l.Contains("Ball") || l.Contains("Ground"));
    }

    [Fact]
    public void BadDataFoundAheadIsReportedAtTheSwitchAsItWouldBeThereAndTheRunningSceneStays()
    {
        // Half is valid and comes before the bad object, so part of the scene can be built before
        // the mistake is met.
        using var content = Scenes("""
            { "objects": [
              { "name": "Half", "components": [ { "type": "AwakeProbe", "value": 3 } ] },
              { "name": "Bad", "components": [ { "type": "Kinds", "speed": "fast" } ] }
            ] }
            """);
        var engine = content.Engine;
        RunUntilBuilt(engine);
        for (var i = 0; i < 5; i++) engine.Frame();
        Assert.DoesNotContain(engine.Log.Lines, l => l.Contains("couldn't be loaded"));
        // Nothing of the failed build stays behind, Half included, and so far the log is silent
        // about it.
        Assert.Equal(1, engine.ObjectCount);

        engine.Scenes.LoadScene("Next");
        engine.Frame();
        Assert.Equal("First", engine.Scenes.ActiveSceneName);
        Assert.True(engine.Find("Old")!.ActiveInHierarchy);
        Assert.Null(engine.FindIncludingInactive("Half"));
        Assert.Contains("Scene 'Next' couldn't be loaded: scenes/Next.json line 3: objects[1] \"Bad\" > components[0] Kinds > speed: expected a number, found the text \"fast\"", engine.Log.Lines);
    }
}
