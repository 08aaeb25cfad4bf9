/*
 * Checks how text written in scene JSON becomes references to live objects, transforms, components
 * and assets, and when those references are ready. Each test writes a scene into its own
 * ContentFolder, loads it by name, then compares the fields of the loaded components with objects
 * looked up separately. A scene has to be written before it is loaded. Bad data surfaces as a
 * ContentException thrown from Load, and the tests pin the wording because it tells an author
 * where to look. Two tests use AwakeProbe, whose SeenValue stays -1 until Awake runs, to fix the
 * order of filling, publishing settings and waking.
 */
using Zarvo.Platform;

namespace Zarvo.Platform.Tests.Content;

public class SceneReferenceTests
{
    [Fact]
    public void PathsNameObjectsTransformsAndComponentsOfTheScene()
    {
        using var content = new ContentFolder();
        // Three ways of naming an object are mixed here: a path from a root object
        // ("Hero/Body/Arm"), a bare name found at any depth ("Deep" sits under Box), and "." for
        // the object that holds the component, which is L.
        content.Scene("S", """
            { "objects": [
              { "name": "L", "components": [ { "type": "Links",
                  "target": "Hero/Body/Arm", "place": "Hero", "kinds": "Hero/Body",
                  "other": "Deep", "anyTarget": "Deep", "many": ["Hero", "Hero/Body", "."], "allKinds": ["Hero/Body", "Deep"] } ] },
              { "name": "Hero", "children": [
                { "name": "Body", "components": ["Kinds"], "children": [ { "name": "Arm" } ] } ] },
              { "name": "Box", "children": [ { "name": "Deep", "components": ["Kinds", "Links"] } ] }
            ] }
            """);
        content.Load("S");
        var links = content.Object("L").GetComponent<Links>()!;
        var hero = content.Object("Hero");
        var body = hero.Transform.Find("Body")!.GameObject;
        var deep = content.Object("Deep");
        // The declared type of the field decides what is taken from the object found: "Hero" gives
        // a Transform for place but a GameObject inside many, and "Hero/Body" gives the Kinds
        // component for kinds.
        Assert.Same(body.Transform.Find("Arm")!.GameObject, links.target);
        Assert.Same(hero.Transform, links.place);
        Assert.Same(body.GetComponent<Kinds>(), links.kinds);
        Assert.Same(deep.GetComponent<Links>(), links.other);
        // Deep carries both Kinds and Links, and the field is typed as the interface ITarget. Only
        // Kinds implements it, so that is the component chosen.
        Assert.Same(deep.GetComponent<Kinds>(), links.anyTarget);
        Assert.Equal(new[] { hero, body, content.Object("L") }, links.many);
        Assert.Equal(new[] { body.GetComponent<Kinds>(), deep.GetComponent<Kinds>() }, links.allKinds);
    }

    [Fact]
    public void RelativePathsStartAtTheObjectBeingSet()
    {
        using var content = new ContentFolder();
        // Paths are followed from A, the holder of the component: "../B" climbs to Root and goes
        // down to B, while "./Inner" goes straight to A's child. As other is typed Links, "."
        // yields the very component being set.
        content.Scene("S", """
            { "objects": [
              { "name": "Root", "children": [
                { "name": "A", "components": [ { "type": "Links", "target": "../B", "place": "./Inner", "other": "." } ],
                  "children": [ { "name": "Inner" } ] },
                { "name": "B" } ] }
            ] }
            """);
        content.Load("S");
        var a = content.Object("A");
        var links = a.GetComponent<Links>()!;
        Assert.Same(content.Object("B"), links.target);
        Assert.Same(content.Object("Inner").Transform, links.place);
        Assert.Same(links, links.other);
    }

    [Fact]
    public void AShortNameSharedByTwoObjectsMustBeWrittenAsAPath()
    {
        using var content = new ContentFolder();
        // "Label" matches both P/Label and Q/Label, so the load stops with a count of 2 instead of
        // picking the first match. "P/Label" would be unambiguous.
        content.Scene("S", """
            { "objects": [
              { "name": "P", "children": [ { "name": "Label" } ] },
              { "name": "Q", "children": [ { "name": "Label" } ] },
              { "name": "L", "components": [ { "type": "Links", "target": "Label" } ] }
            ] }
            """);
        var e = Assert.Throws<ContentException>(() => content.Load("S"));
        Assert.Contains("2 objects are named 'Label' in this scene; write the path to the one you mean", e.Message);
    }

    [Fact]
    public void AwakeSeesEveryFieldAndReferenceAndRunsOnlyForShownObjects()
    {
        using var content = new ContentFolder();
        // First and Second point at each other, so whichever wakes first can see its partner only
        // if every reference is set before any Awake runs. Setting and waking one object at a time
        // would fail one of the two SawPartner checks.
        content.Scene("S", """
            { "objects": [
              { "name": "First", "components": [ { "type": "AwakeProbe", "value": 7, "partner": "Second" } ] },
              { "name": "Second", "components": [ { "type": "AwakeProbe", "value": 8, "partner": "First" } ] },
              { "name": "Hidden", "active": false, "components": [ { "type": "AwakeProbe", "value": 9 } ] }
            ] }
            """);
        content.Load("S");
        var first = content.Object("First").GetComponent<AwakeProbe>()!;
        var second = content.Object("Second").GetComponent<AwakeProbe>()!;
        Assert.Equal(7, first.SeenValue);
        Assert.True(first.SawPartner);
        Assert.Equal(8, second.SeenValue);
        Assert.True(second.SawPartner);
        var hidden = content.Object("Hidden");
        // The -1 is the probe's initial SeenValue, so Awake has not run on the inactive object.
        // Its data is already in place, though: activating it runs Awake, which then reads 9.
        Assert.Equal(-1, hidden.GetComponent<AwakeProbe>()!.SeenValue);
        hidden.SetActive(true);
        Assert.Equal(9, hidden.GetComponent<AwakeProbe>()!.SeenValue);
    }

    [Fact]
    public void AnAssetThatFailsToLoadNamesTheFieldAndTheAsset()
    {
        using var content = new ContentFolder();
        // This loader throws for whatever name it is given, so the first entry, "ok", already
        // fails and the error points at frames[0]. The final message joins three parts: the
        // position in the scene file, the kind and name of the asset, and the loader's own text.
        content.Engine.Assets.RegisterKind<TestSprite>(name => throw new ContentException($"sprites/{name}.json line 4: bad shape"));
        content.Scene("S", """{ "objects": [ { "name": "A", "components": [ { "type": "Assetful", "frames": ["ok", "broken"] } ] } ] }""");
        var e = Assert.Throws<ContentException>(() => content.Load("S"));
        Assert.Equal("scenes/S.json line 1: objects[0] \"A\" > components[0] Assetful > frames[0]: the TestSprite 'ok' cannot be loaded: sprites/ok.json line 4: bad shape", e.Message);
    }

    [Fact]
    public void SettingsArePublishedJustBeforeTheSceneWakes()
    {
        using var content = new ContentFolder();
        content.Scene("S", """
            { "settings": { "gravity": [0, -20], "mainCamera": "Cam", "background": "#112233" },
              "objects": [ { "name": "Cam" }, { "name": "P", "components": [ { "type": "AwakeProbe", "value": 1 } ] } ] }
            """);
        SceneSettings? seen = null;
        // Starts at the same -1 that an unwoken probe reports, so the NotNull check on seen is
        // what proves the handler ran.
        var objectsAwakeAtThatTime = -1;
        content.Source.SettingsApplying += (engine, settings) =>
        {
            // Only the first call is recorded; a later one leaves both captured variables alone.
            if (seen is not null) return;
            seen = settings;
            // P must already exist with its components when the event is raised, or this lookup
            // would fail on null. Reading -1 here shows that the objects are built but not yet
            // awake.
            objectsAwakeAtThatTime = engine.FindIncludingInactive("P")!.GetComponent<AwakeProbe>()!.SeenValue;
        };
        content.Load("S");
        Assert.NotNull(seen);
        Assert.Equal(new System.Numerics.Vector2(0, -20), seen.gravity);
        Assert.Same(content.Object("Cam"), seen.mainCamera);
        Assert.Equal(Color.FromBytes(0x11, 0x22, 0x33), seen.background);
        Assert.Same(seen, content.Engine.Services.Get<SceneSettings>());
        Assert.Equal(-1, objectsAwakeAtThatTime);
        Assert.Equal(new System.Numerics.Vector2(0, -20), content.Engine.Physics.Gravity);

        // A scene that does not say starts from the physics settings' gravity again.
        content.Scene("Plain", """{ "objects": [] }""");
        content.Load("Plain");
        Assert.Equal(content.Engine.Physics.DefaultGravity, content.Engine.Physics.Gravity);
        // The published settings are replaced on each load, and an unset gravity stays null, which
        // keeps "not given" distinct from a gravity of zero.
        Assert.Null(content.Engine.Services.Get<SceneSettings>()!.gravity);
    }
}
