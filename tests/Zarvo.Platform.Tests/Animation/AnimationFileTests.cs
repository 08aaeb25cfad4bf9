/*
 * Feeds faulty skeleton, controller, scene and template JSON to the loaders and checks that the
 * ContentException tells the file, the place in it and the reason. The first tests hand text
 * straight to SkeletonJson.Read or AnimatorControllerJson.Read. The later ones write files into a
 * ContentFolder, set ContentRoot, register the content types and only then load an asset, scene or
 * template, which also covers checks that need more than one file. Message wording is asserted
 * here, so changing a message means changing its expected text.
 */
using Zarvo.Platform;
using Zarvo.Platform.Tests.Content;

namespace Zarvo.Platform.Tests.Animation;

public class AnimationFileTests
{
    /// <summary>
    /// A fragment without outer braces or a trailing comma, which the test joins to an animations
    /// part. It is sound in itself: two bones, a slot "hand" with the attachment "fist", and an
    /// event "Reset". Names such as "leg", "foot", "palm" and "Rest" are therefore unknown.
    /// </summary>
    private const string Bones = """
        "bones": [ { "name": "root" }, { "name": "arm", "parent": "root" } ],
        "slots": [ { "name": "hand", "bone": "arm", "attachments": { "fist": { "sprite": "fist" } } } ],
        "events": ["Reset"]
        """;

    /// <summary>
    /// Named parts appear in the place by their quoted name, list entries by an index from zero: in
    /// the keys 0.4 then 0.2 the second breaks the order, so the message points at rotate[1]. In
    /// the last row an event at 0.5 lies beyond a duration of 0.1, so 0.5 is reported as the least
    /// allowed.
    /// </summary>
    [Theory]
    [InlineData("\"animations\": { \"Run\": { \"bones\": { \"leg\": { \"rotate\": [ { \"time\": 0, \"angle\": 1 } ] } } } }",
        "animations \"Run\" > bones \"leg\": unknown bone \"leg\"")]
    [InlineData("\"animations\": { \"Run\": { \"slots\": { \"foot\": { \"color\": [ { \"time\": 0, \"color\": \"#FFF\" } ] } } } }",
        "animations \"Run\" > slots \"foot\": unknown slot \"foot\"")]
    [InlineData("\"animations\": { \"Run\": { \"slots\": { \"hand\": { \"attachment\": [ { \"time\": 0, \"name\": \"palm\" } ] } } } }",
        "animations \"Run\" > slots \"hand\" > attachment[0] > name: slot \"hand\" has no attachment named \"palm\"")]
    [InlineData("\"animations\": { \"Jump\": { \"events\": [ { \"time\": 0.2, \"name\": \"Rest\" } ] } }",
        "animations \"Jump\" > events[0] > name: event \"Rest\" is not declared")]
    [InlineData("\"animations\": { \"Run\": { \"bones\": { \"arm\": { \"rotate\": [ { \"time\": 0.4, \"angle\": 1 }, { \"time\": 0.2, \"angle\": 2 } ] } } } }",
        "animations \"Run\" > bones \"arm\" > rotate[1] > time: keys must be in time order")]
    [InlineData("\"animations\": { \"Run\": { \"bones\": { \"arm\": { \"rotate\": [ { \"time\": 0, \"angel\": 1 } ] } } } }",
        "animations \"Run\" > bones \"arm\" > rotate[0] > angel: unknown key")]
    [InlineData("\"animations\": { \"Run\": { \"bones\": { \"arm\": { \"rotate\": [ { \"time\": 0, \"angle\": \"up\" } ] } } } }",
        "rotate[0] > angle: expected a number, found \"up\"")]
    [InlineData("\"animations\": { \"Run\": { \"bones\": { \"arm\": { \"rotate\": [ { \"time\": 0, \"angle\": 1, \"curve\": \"bouncy\" } ] } } } }",
        "rotate[0] > curve: expected \"linear\"")]
    [InlineData("\"animations\": { \"Run\": { \"duration\": 0.1, \"events\": [ { \"time\": 0.5, \"name\": \"Reset\" } ] } }",
        "animations \"Run\" > duration: expected at least 0.5 seconds")]
    public void BadSkeletonDataIsRefusedWithTheFileAndThePlace(string animations, string expected)
    {
        // Adds the braces and the comma that the fragment leaves out. If Bones itself became
        // invalid, rows would fail with a message about the wrong place.
        var json = "{ " + Bones + ", " + animations + " }";
        var e = Assert.Throws<ContentException>(() => SkeletonJson.Read("hero", json, "skeletons/hero.json"));
        // The third argument of Read, not the name "hero", is what must open the message. The rest
        // is matched as a part, so rows may leave out the start of the place or further text after
        // it.
        Assert.StartsWith("skeletons/hero.json: ", e.Message);
        Assert.Contains(expected, e.Message);
    }

    /// <summary>
    /// These are whole documents, since the mistakes lie in the bones and slots that the shared
    /// fragment would supply correctly. The last row is not JSON at all, so it expects no place,
    /// though the file must still be named.
    /// </summary>
    [Theory]
    [InlineData("""{ "bones": [ { "name": "root" }, { "name": "arm", "parent": "hand" } ] }""", "bones \"arm\" > parent: unknown bone \"hand\"")]
    [InlineData("""{ "bones": [ { "name": "root" }, { "name": "arm" } ] }""", "bones \"arm\": only the first bone may have no parent")]
    [InlineData("""{ "bones": [ { "name": "root" } ], "slots": [ { "name": "s", "bone": "leg" } ] }""", "slots \"s\" > bone: unknown bone \"leg\"")]
    [InlineData("""{ "bones": [ { "name": "root" } ], "slots": [ { "name": "s", "bone": "root", "attachment": "x" } ] }""", "slots \"s\" > attachment: the slot has no attachment named \"x\"")]
    [InlineData("""{ "bones": [ { "name": "root" } ], "slots": [ { "name": "s", "bone": "root", "color": "red" } ] }""", "slots \"s\" > color: expected a colour")]
    [InlineData("""{ "bones": [ { "name": "root" } ], }, }""", "not valid JSON")]
    public void BadSkeletonStructureIsRefused(string json, string expected)
    {
        var e = Assert.Throws<ContentException>(() => SkeletonJson.Read("hero", json, "skeletons/hero.json"));
        Assert.StartsWith("skeletons/hero.json: ", e.Message);
        Assert.Contains(expected, e.Message);
    }

    /// <summary>
    /// The controllers are kept minimal, so the one mistake is what gets reported. Conditions come
    /// as text, such as "die &gt; 1", or as an object with parameter and mode. The text form is
    /// turned into a mode before it is checked against the parameter's type, which is why the
    /// message says Greater. An event at 2 in a state of length 1 asks for at least 2 seconds.
    /// </summary>
    [Theory]
    [InlineData("""{ "states": { "Idle": { "length": 1 } }, "transitions": [ { "from": "Idle", "to": "Shoot", "exitTime": 1 } ] }""",
        "transitions[0] > to: unknown state \"Shoot\"")]
    [InlineData("""{ "states": { "Idle": { "length": 1 } }, "transitions": [ { "from": "Idel", "to": "Idle", "exitTime": 1 } ] }""",
        "transitions[0] > from: unknown state \"Idel\"")]
    [InlineData("""{ "states": { "Idle": { "length": 1 } }, "transitions": [ { "from": "Idle", "to": "Idle", "conditions": ["isShoot"] } ] }""",
        "transitions[0] > conditions[0]: unknown parameter \"isShoot\"")]
    [InlineData("""{ "parameters": { "die": "bool" }, "states": { "Idle": { "length": 1 } }, "transitions": [ { "from": "Idle", "to": "Idle", "conditions": ["die > 1"] } ] }""",
        "transitions[0] > conditions[0]: Greater does not apply to the bool parameter \"die\"")]
    [InlineData("""{ "parameters": { "n": "int" }, "states": { "Idle": { "length": 1 } }, "transitions": [ { "from": "Idle", "to": "Idle", "conditions": [ { "parameter": "n", "mode": "Equals" } ] } ] }""",
        "transitions[0] > conditions[0]: Equals needs a threshold")]
    [InlineData("""{ "states": { "Idle": { "length": 1 } }, "transitions": [ { "from": "Idle", "to": "Idle" } ] }""",
        "transitions[0]: a transition needs conditions, an exit time, or both")]
    [InlineData("""{ "states": { "Idle": { "sprites": ["a"] } } }""", "states \"Idle\": a sprite clip needs a \"length\"")]
    [InlineData("""{ "states": { "Idle": { "length": 1 } }, "defaultState": "Run" }""", "defaultState: unknown state \"Run\"")]
    [InlineData("""{ "parameters": { "x": "double" }, "states": { "Idle": { "length": 1 } } }""", "parameters \"x\": expected the type")]
    [InlineData("""{ "states": { "Idle": { "length": 1, "events": [ { "time": 2, "function": "F" } ] } } }""", "states \"Idle\" > length: expected at least 2 seconds")]
    public void BadControllersAreRefusedWithTheFileAndThePlace(string json, string expected)
    {
        var e = Assert.Throws<ContentException>(() => AnimatorControllerJson.Read("enemy", json, "animators/enemy.json"));
        // The path passed to Read opens the message here as well, in the same form as for
        // skeletons.
        Assert.StartsWith("animators/enemy.json: ", e.Message);
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void AssetsLoadByNameFromTheContentFolder()
    {
        using var folder = new ContentFolder();
        folder.Write("skeletons/hero.json", """{ "bones": [ { "name": "root" } ], "animations": { "Run": { "duration": 1 } } }""");
        folder.Write("animators/enemy.json", """{ "states": { "Idle": { "length": 1 } } }""");
        var assets = folder.Engine.Assets;
        assets.ContentRoot = folder.Root;
        // Registration ties the asset types to their loaders and has to come before the first Get.
        // The requested type then picks the folder: SkeletonData "hero" is read from
        // skeletons/hero.json and a controller "enemy" from animators/enemy.json.
        AnimationContent.Register(folder.Engine);
        Assert.NotNull(assets.Get<SkeletonData>("hero").FindAnimation("Run"));
        // The file names no defaultState, so its only state has to become the default.
        Assert.Equal("Idle", assets.Get<RuntimeAnimatorController>("enemy").DefaultState.Name);
        // The message must show the path worked out from the asset's name, so a mistyped name can
        // be traced to the file that was looked for.
        Assert.Contains("skeletons/nobody.json", Assert.Throws<ContentException>(() => assets.Get<SkeletonData>("nobody")).Message);
        // The name climbs out of the skeletons folder towards the controller file written above,
        // and must be refused with the same exception type as other content errors.
        Assert.Throws<ContentException>(() => assets.Get<SkeletonData>("../animators/enemy"));
    }

    [Fact]
    public void AnAttachmentNamingAMissingSpriteIsRefusedWhenSpritesAreKnown()
    {
        using var folder = new ContentFolder();
        folder.Write("skeletons/hero.json", """{ "bones": [ { "name": "root" } ], "slots": [ { "name": "s", "bone": "root", "attachments": { "a": { "sprite": "nope" } } } ] }""");
        folder.Engine.Assets.ContentRoot = folder.Root;
        // Registering rendering content as well lets the sprite of an attachment be looked up. No
        // file for "nope" is written, so the lookup fails.
        RenderingContent.Register(folder.Engine);
        AnimationContent.Register(folder.Engine);
        var e = Assert.Throws<ContentException>(() => folder.Engine.Assets.Get<SkeletonData>("hero"));
        // The message leads with the skeleton file that holds the reference and not with the
        // missing sprite, since the name to correct stands there.
        Assert.Contains("skeletons/hero.json: slots \"s\" > attachments \"a\" > sprite: cannot load sprite \"nope\"", e.Message);
    }

    [Fact]
    public void ASceneWhoseAnimatorCallsAMissingOperationIsRefusedBeforeAnythingWakes()
    {
        using var folder = new ContentFolder();
        // The controller is valid by itself. Whether "AIFire" exists can be judged only once the
        // scene has put the animator on an object, and Enemy has no other component to offer it.
        folder.Write("animators/enemy.json", """{ "states": { "Shoot": { "length": 1, "loop": true, "events": [ { "time": 0.5, "function": "AIFire" } ] } } }""");
        folder.Scene("Bad", """{ "objects": [ { "name": "Enemy", "components": [ { "type": "Animator", "runtimeAnimatorController": "enemy" } ] } ] }""");
        folder.Engine.Assets.ContentRoot = folder.Root;
        AnimationContent.Register(folder.Engine);
        var e = Assert.Throws<ContentException>(() => folder.Source.Stage("Bad", folder.Engine));
        // The place leads into the controller file, where the function is named, while the object
        // from the scene is given in the reason.
        Assert.Contains("animators/enemy.json: states \"Shoot\" > events[0] > function: no component of 'Enemy' has an operation named 'AIFire'", e.Message);
        // Staging must fail before it leaves anything behind, so the count shows that no
        // half-built scene remains in the engine.
        Assert.Equal(0, folder.Engine.ObjectCount);
    }

    [Fact]
    public void AFigureStartingAnAnimationItsSkeletonLacksIsRefusedWithTheSceneAndTheObject()
    {
        using var folder = new ContentFolder();
        // The skeleton has "Ready" and the scene asks for "Rdy", so either file would load without
        // complaint and only their combination is wrong.
        folder.Write("skeletons/hero.json", """{ "bones": [ { "name": "root" } ], "animations": { "Ready": { "duration": 1 } } }""");
        folder.Scene("Bad", """{ "objects": [ { "name": "Hero", "components": [ { "type": "SkeletonAnimation", "skeletonDataAsset": "hero", "animationName": "Rdy" } ] } ] }""");
        folder.Engine.Assets.ContentRoot = folder.Root;
        AnimationContent.Register(folder.Engine);
        var e = Assert.Throws<ContentException>(() => folder.Source.Stage("Bad", folder.Engine));
        // Here the mistaken name stands in the scene, so the scene file is named, unlike the
        // animator case above. Scene, skeleton and object are looked for separately, which leaves
        // their order in the message free.
        Assert.Contains("scenes/Bad.json", e.Message);
        Assert.Contains("skeleton 'hero' has no animation named 'Rdy'", e.Message);
        Assert.Contains("'Hero'", e.Message);
    }

    [Fact]
    public void ATemplateWhoseAnimatorCallsAMissingOperationIsRefusedWhenItLoads()
    {
        using var folder = new ContentFolder();
        // The event falls exactly at the state's length of 1, which is allowed, so the length
        // check cannot be what refuses the template.
        folder.Write("animators/enemy.json", """{ "states": { "Die": { "length": 1, "events": [ { "time": 1, "function": "destroySelf" } ] } } }""");
        folder.Template("enemy", """{ "name": "Enemy", "components": [ { "type": "Animator", "runtimeAnimatorController": "enemy" } ] }""");
        folder.Engine.Assets.ContentRoot = folder.Root;
        AnimationContent.Register(folder.Engine);
        // Loading alone must throw; no copy of the template is made, so the mistake cannot wait
        // until the first spawn.
        var e = Assert.Throws<ContentException>(() => folder.Source.LoadTemplate("enemy"));
        // The message opens with the template's own path, although the function name comes from
        // the controller file.
        Assert.StartsWith("templates/enemy.json: ", e.Message);
        Assert.Contains("no component of 'Enemy' has an operation named 'destroySelf'", e.Message);
    }
}
