/*
 * Checks that a scene with a mistake is refused as a whole, with a message that leads its writer
 * to the spot. A test writes the bad scene into a ContentFolder, loads it and compares the
 * ContentException: file, line, path such as objects[1] "X" > components[0], and what was expected
 * there. Most then check that the engine holds no objects, since a scene must not come up in part.
 * The last tests cover component names shared by two classes and scene names that would reach
 * outside the scenes folder.
 */
using Zarvo.Platform;

namespace Zarvo.Platform.Tests.Content;

public class SceneErrorTests
{
    /// <summary>
    /// The good first object of the scenes below. Some bad rows lean on its name: a second Hero
    /// makes the path ambiguous, Hero/Arm asks for a child it lacks, and a link to its Kinds fails
    /// because it has just an AwakeProbe.
    /// </summary>
    private const string Ok = """{ "name": "Hero", "components": [ { "type": "AwakeProbe", "value": 1 } ] }""";

    /// <summary>Each row: the second object of a scene (after a good one), and what the message must say.</summary>
    public static TheoryData<string, string[]> BadObjects => new()
    {
        { """{ "name": "X", "components": [ "Nope" ] }""", ["line 2", "objects[1] \"X\" > components[0]", "unknown component type 'Nope'"] },
        { """{ "name": "X", "components": [ "Kindz" ] }""", ["did you mean 'Kinds'?"] },
        { """{ "name": "X", "components": [ { "type": "Kinds", "cuont": 1 } ] }""", ["objects[1] \"X\" > components[0] Kinds > cuont", "Kinds has no field 'cuont'", "did you mean 'count'?"] },
        { """{ "name": "X", "components": [ { "type": "Kinds", "count": "three" } ] }""", ["Kinds > count", "expected a whole number, found the text \"three\""] },
        { """{ "name": "X", "components": [ { "type": "Kinds", "count": 1.5 } ] }""", ["expected a whole number, found the number 1.5"] },
        { """{ "name": "X", "components": [ { "type": "Kinds", "small": 256 } ] }""", ["the number 256 does not fit a Byte"] },
        { """{ "name": "X", "components": [ { "type": "Kinds", "speed": true } ] }""", ["Kinds > speed", "expected a number, found true"] },
        { """{ "name": "X", "components": [ { "type": "Kinds", "label": 5 } ] }""", ["expected a text in quotes"] },
        { """{ "name": "X", "components": [ { "type": "Kinds", "mood": "Happy" } ] }""", ["expected one of Calm, Angry, Sleepy"] },
        { """{ "name": "X", "components": [ { "type": "Kinds", "v2": [1] } ] }""", ["expected a 2D vector [x, y]"] },
        { """{ "name": "X", "components": [ { "type": "Kinds", "v3": [1, "a"] } ] }""", ["Kinds > v3[1]", "expected a number"] },
        { """{ "name": "X", "components": [ { "type": "Kinds", "speed": 1e999 } ] }""", ["Kinds > speed", "the number 1e999 does not fit a float"] },
        { """{ "name": "X", "components": [ { "type": "Kinds", "v3": [1, -4e38] } ] }""", ["Kinds > v3[1]", "the number -4e38 does not fit a float"] },
        { """{ "name": "X", "position": { "x": 1, "y": 1e39 } }""", ["objects[1] \"X\" > position > y", "the number 1e39 does not fit a float"] },
        { """{ "name": "X", "components": [ { "type": "Kinds", "tint": "#12345" } ] }""", ["expected a colour"] },
        { """{ "name": "X", "components": [ { "type": "Kinds", "tint": [1, 2, 300] } ] }""", ["Kinds > tint[2]", "a channel from 0 to 255"] },
        { """{ "name": "X", "components": [ { "type": "Kinds", "mask": ["Ground", "Water"] } ] }""", ["Kinds > mask[1]", "unknown layer 'Water'", "Default, Ground, Player"] },
        { """{ "name": "X", "components": [ { "type": "Kinds", "numbers": [1, "2"] } ] }""", ["Kinds > numbers[1]"] },
        { """{ "name": "X", "components": [ { "type": "Kinds", "ReadOnlyLevel": 1 } ] }""", ["Kinds has no field 'ReadOnlyLevel'"] },
        { """{ "name": "X", "components": [ { "type": "Kinds", "notData": 1 } ] }""", ["fields of type Action cannot be set from data"] },
        { """{ "name": "X", "components": [ { "type": "Links", "target": "Nobody" } ] }""", ["Links > target", "no object 'Nobody' in this scene"] },
        { """{ "name": "Hero", "components": [ { "type": "Links", "target": "Hero" } ] }""", ["2 top-level objects are named 'Hero' in this scene"] },
        { """{ "name": "X", "components": [ { "type": "Links", "target": "Hero/Arm" } ] }""", ["the object 'Hero' has no child 'Arm'"] },
        { """{ "name": "X", "components": [ { "type": "Links", "kinds": "Hero" } ] }""", ["Links > kinds", "the object 'Hero' has no Kinds component"] },
        { """{ "name": "X", "components": [ { "type": "Links", "target": 3 } ] }""", ["expected an object path"] },
        { """{ "name": "X", "components": [ { "type": "Links", "prefab": { "template": "ghost" } } ] }""", ["Links > prefab", "no template 'ghost' (expected the file templates/ghost.json)"] },
        { """{ "name": "X", "components": [ { "type": "Assetful", "sprite": "coin" } ] }""", ["Assetful > sprite", "no asset kind TestSprite is registered"] },
        { """{ "name": "X", "components": [ { "type": "Kinds", "count": 1, "fields": { "count": 2 } } ] }""", ["Kinds > fields > count", "'count' is set twice"] },
        { """{ "name": "X", "layer": "Water" }""", ["objects[1] \"X\" > layer", "unknown layer 'Water'"] },
        { """{ "name": "X", "position": "here" }""", ["objects[1] \"X\" > position", "expected a vector"] },
        { """{ "name": "X", "rotation": [0, 0] }""", ["expected a rotation"] },
        { """{ "name": "X", "active": "yes" }""", ["expected true or false"] },
        { """{ "name": "X", "colour": "red" }""", ["unknown key \"colour\""] },
        { """{ "name": "A/B" }""", ["object names cannot hold '/'"] },
        { """{ "name": "X", "components": [ { "enabled": true } ] }""", ["expected a component"] },
        { """{ "template": "ghost" }""", ["objects[1] > template", "no template 'ghost'"] },
        { """{ "template": "../secrets" }""", ["is not a template name"] },
        { """{ "grid": "nowhere", "legend": {} }""", ["no level layout 'nowhere'"] },
        { "5", ["objects[1]", "expected an object, found the number 5"] },
    };

    /// <summary>
    /// The number rows sit just past a limit: 256 is one more than a byte holds, and 1e39 and -4e38
    /// lie beyond a float's range of about 3.4e38, where a plain conversion would give infinity. An
    /// expected text such as "Kinds &gt; v3[1]" also pins the index of the bad element, counted
    /// from 0.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadObjects))]
    public void ABadSceneIsRefusedWithThePlaceAndNothingOfItStarts(string badObject, string[] expected)
    {
        using var content = new ContentFolder();
        content.Scene("Bad", $$"""
            { "objects": [ {{Ok}},
            {{badObject}}
            ] }
            """);
        var e = Assert.Throws<ContentException>(() => content.Load("Bad"));
        Assert.StartsWith("scenes/Bad.json line ", e.Message);
        // A row lists parts of the message and not the whole, so it fixes the place and the reason
        // but leaves the wording between them free.
        foreach (var part in expected) Assert.Contains(part, e.Message);
        // Hero was fine and came first, yet it must be gone too.
        Assert.Equal(0, content.Engine.ObjectCount);
        Assert.Null(content.Engine.FindIncludingInactive("Hero"));
    }

    [Theory]
    [InlineData("{ \"objects\": [ { \"name\": \"A\" } ", "line 1, column", "not valid JSON")]
    [InlineData("{ \"objects\": [], \"objects\": [] }", "line 1", "the key \"objects\" appears twice")]
    [InlineData("{ \"object\": [] }", "line 1", "unknown key \"object\"")]
    [InlineData("[]", "line 1", "expected an object with \"settings\" and \"objects\"")]
    [InlineData("", "line 1, column 1", "not valid JSON")]
    [InlineData("{ \"objects\": [] }\n{}", "line 2, column 1", "not valid JSON")]
    [InlineData("{ \"settings\": { \"gravity\": 9.81 } }", "settings > gravity", "expected a 2D vector")]
    [InlineData("{ \"settings\": { \"mainCamera\": \"Cam\" } }", "settings > mainCamera", "no object 'Cam'")]
    public void BrokenFilesAreRefusedWithTheLine(string json, string place, string what)
    {
        using var content = new ContentFolder();
        content.Scene("Bad", json);
        var e = Assert.Throws<ContentException>(() => content.Load("Bad"));
        // No line is asked for here, because the settings rows give their place as a path.
        Assert.StartsWith("scenes/Bad.json", e.Message);
        Assert.Contains(place, e.Message);
        Assert.Contains(what, e.Message);
    }

    [Fact]
    public void ALateCheckOfAComponentNamesTheSceneAndTheObject()
    {
        using var content = new ContentFolder();
        // The JSON is well formed and its fields fit; it is Picky's own demand for a child named
        // Arm that fails, and Body has no children.
        content.Scene("Bad", """{ "objects": [ { "name": "Hero", "children": [ { "name": "Body", "components": [ { "type": "Picky", "needs": "Arm" } ] } ] } ] }""");
        var e = Assert.Throws<ContentException>(() => content.Load("Bad"));
        // This check concerns the built object and not a value in the file, so the message gives
        // the object's path, Hero/Body, in place of a line.
        Assert.Equal("scenes/Bad.json: needs a child 'Arm' (the Picky of 'Hero/Body')", e.Message);
        Assert.Equal(0, content.Engine.ObjectCount);
    }

    [Fact]
    public void TheLineIsTheLineOfTheBadValue()
    {
        using var content = new ContentFolder();
        content.Scene("Bad", """
            {
              "objects": [
                {
                  "name": "Hero",
                  "components": [
                    {
                      "type": "Kinds",
                      "count": 1,
                      /* a comment in between */
                      "speed": "fast"
                    }
                  ]
                }
              ]
            }
            """);
        var e = Assert.Throws<ContentException>(() => content.Load("Bad"));
        Assert.Equal("scenes/Bad.json line 10: objects[0] \"Hero\" > components[0] Kinds > speed: expected a number, found the text \"fast\"", e.Message);
    }

    [Fact]
    public void AComponentNameTwoClassesShareIsRefused()
    {
        using var content = new ContentFolder();
        // Scenes name a component by its short class name, and two classes in different namespaces
        // are called Twin.
        content.Scene("S", """{ "objects": [ { "name": "A", "components": ["Twin"] } ] }""");
        var e = Assert.Throws<ContentException>(() => content.Load("S"));
        // Find returns null and explains why through its out parameter; the load error must carry
        // that same explanation.
        Assert.Null(content.Source.Components.Find("Twin", out var problem));
        Assert.Contains(problem!, e.Message);
        Assert.NotNull(problem);
        Assert.Contains("ambiguous", problem);
        // Both full names are listed, which shows the reader which two classes collide.
        Assert.Contains("Zarvo.Platform.Tests.Content.Twin", problem);
        Assert.Contains("Zarvo.Platform.Tests.Content.Other.Twin", problem);
    }

    [Theory]
    [InlineData("../escape")]
    [InlineData("sub/scene")]
    [InlineData("")]
    [InlineData(" padded")]
    public void SceneNamesThatAreNotPlainFileNamesDoNotExist(string name)
    {
        using var content = new ContentFolder();
        // This file and the next really exist at the places "../escape" and "sub/scene" lead to
        // from the scenes folder. HasScene must therefore refuse them for their names, not because
        // no file was found.
        content.Write("escape.json", "{}");
        content.Scene("sub/scene", "{}");
        Assert.False(content.Source.HasScene(name));
    }
}
