/*
 * Checks how each form of JSON value is converted into a component field, an object key or an
 * asset. Tests of plain values go through LoadKinds, which wraps a fragment of JSON in a
 * one-object scene and returns the filled Kinds component; the others write a whole scene and
 * inspect its objects. The type of the receiving field decides how the JSON is read, so the same
 * list can become a vector, a colour or a layer mask. Whatever the JSON leaves out keeps the
 * default from the component's initialiser.
 */
using System.Numerics;
using Zarvo.Platform;

namespace Zarvo.Platform.Tests.Content;

public class SceneValueTests
{
    /// <summary>
    /// The fragment is pasted in as raw JSON, so callers supply quotes and commas themselves. A
    /// comma after the last field is accepted, and one caller ends that way.
    /// </summary>
    private static Kinds LoadKinds(string fields)
    {
        var content = new ContentFolder();
        content.Scene("S", $$"""
            { "objects": [ { "name": "K", "components": [ { "type": "Kinds", {{fields}} } ] } ] }
            """);
        content.Load("S");
        return content.Object("K").GetComponent<Kinds>()!;
    }

    [Fact]
    public void EveryKindOfPlainValueIsSet()
    {
        // Several values sit on an edge: 9000000000 is beyond the range of int, 255 is the largest
        // byte, and v3 receives two numbers for three axes, leaving z at 0. A point may be a list
        // or an object with x and y.
        var k = LoadKinds("""
            "count": -3, "big": 9000000000, "small": 255, "speed": 0.1, "precise": 0.1,
            "flag": true, "label": "hi", "maybe": null, "mood": "Angry", "senses": "Sight, Smell",
            "v2": [1, 2], "v3": [1, 2], "turn": 90, "tint": "#10203040", "mask": ["Ground", "Player"],
            "numbers": [1, 2, 3], "words": ["a", "b"], "points": [[0, 1], {"x": 2, "y": 3}],
            "optional": 2.5, "Level": 7,
            """);
        Assert.Equal(-3, k.count);
        Assert.Equal(9000000000L, k.big);
        Assert.Equal((byte)255, k.small);
        Assert.Equal(0.1f, k.speed);
        // The double must be read as a double: 0.1f widened to double is not equal to 0.1, so
        // passing through float would fail here.
        Assert.Equal(0.1, k.precise);
        Assert.True(k.flag);
        Assert.Equal("hi", k.label);
        // The initialiser is "x", so null here proves that an explicit JSON null is written and
        // not skipped as if the key were absent.
        Assert.Null(k.maybe);
        Assert.Equal(Mood.Angry, k.mood);
        Assert.Equal(Senses.Sight | Senses.Smell, k.senses);
        Assert.Equal(new Vector2(1, 2), k.v2);
        Assert.Equal(new Vector3(1, 2, 0), k.v3);
        // A single number given to a Quaternion field is an angle in degrees about the Z axis.
        Assert.Equal(Mathx.RotationZ(90), k.turn);
        Assert.Equal(Color.FromBytes(0x10, 0x20, 0x30, 0x40), k.tint);
        // Layer names become bits: Ground is layer 8 and Player is layer 9, so the mask is 256 +
        // 512 = 768.
        Assert.Equal((1 << 8) | (1 << 9), k.mask.Value);
        Assert.Equal(new[] { 1, 2, 3 }, k.numbers);
        Assert.Equal(new[] { "a", "b" }, k.words);
        Assert.Equal(new[] { new Vector2(0, 1), new Vector2(2, 3) }, k.points);
        Assert.Equal(2.5f, k.optional);
        Assert.Equal(7, k.Level);
    }

    /// <summary>
    /// Hex digits may be in either case, and list entries run on the 0 to 255 scale, not 0 to 1.
    /// Alpha is 255 when left out; the hex pair 80 gives 128.
    /// </summary>
    [Theory]
    [InlineData("\"#FF8000\"", 255, 128, 0, 255)]
    [InlineData("\"#ff800080\"", 255, 128, 0, 128)]
    [InlineData("[1, 2, 3]", 1, 2, 3, 255)]
    [InlineData("[1, 2, 3, 4]", 1, 2, 3, 4)]
    public void ColoursHaveShortForms(string json, int r, int g, int b, int a)
    {
        var k = LoadKinds($"\"tint\": {json}");
        Assert.Equal(Color.FromBytes((byte)r, (byte)g, (byte)b, (byte)a), k.tint);
    }

    [Fact]
    public void UnsetFieldsKeepTheirDefaults()
    {
        var k = LoadKinds("\"count\": 1");
        Assert.Equal(1.5f, k.speed);
        Assert.Equal("none", k.label);
        Assert.Equal(Color.White, k.tint);
    }

    [Fact]
    public void FloatsRoundOnceFromTheTextAsWritten()
    {
        // Parsing through double first would round twice; this literal tells the two apart.
        var k = LoadKinds("\"speed\": 1.00000005960464477539062501");
        // The literal lies just above 1 + 2^-24, the midpoint between 1 and the next float. A
        // double cannot hold the last digits and lands exactly on the midpoint, which then rounds
        // to even, giving 1. Rounding straight to float gives about 1.0000001. The invariant
        // culture keeps the dot a decimal point on any machine.
        Assert.Equal(float.Parse("1.00000005960464477539062501", System.Globalization.CultureInfo.InvariantCulture), k.speed);
    }

    [Fact]
    public void NestedPlainDataIsSetFieldByField()
    {
        var content = new ContentFolder();
        content.Scene("S", """
            {
              // a control's actions, with a comment and trailing commas
              "objects": [
                { "name": "Hero" },
                { "name": "Button", "components": [ { "type": "Clicker",
                    "actions": [
                      { "target": "Hero", "component": "ZarvoZero", "operation": "Jump", "nudge": { "dx": 1, "dy": -1 } },
                      { "target": null, "operation": "Pause", "argument": "3" },
                    ],
                    "single": { "operation": "Fire" },
                } ] },
              ],
            }
            """);
        content.Load("S");
        var clicker = content.Object("Button").GetComponent<Clicker>()!;
        Assert.Equal(2, clicker.actions.Count);
        Assert.Same(content.Object("Hero"), clicker.actions[0].target);
        Assert.Equal("Jump", clicker.actions[0].operation);
        // Offset is a struct, so its values must end up in the action's own nudge; filling a boxed
        // or local copy without storing it back would leave 0 here.
        Assert.Equal(1f, clicker.actions[0].nudge.dx);
        Assert.Equal(-1f, clicker.actions[0].nudge.dy);
        Assert.Null(clicker.actions[1].target);
        Assert.Equal("3", clicker.actions[1].argument);
        Assert.Equal("Fire", clicker.single.operation);
    }

    [Fact]
    public void ObjectKeysSetNameTagLayerActiveAndTransform()
    {
        var content = new ContentFolder();
        // Scale has its own rules for short input: [-1, 2] leaves z at 1, where a position would
        // get 0, and a single number such as 2 applies to all three axes. A component without
        // fields may be written as just its name.
        content.Scene("S", """
            { "objects": [
              { "name": "A", "tag": "Player", "layer": "Player", "position": [1, 2, 3], "rotation": 45, "scale": [-1, 2],
                "children": [ { "name": "B", "active": false, "scale": 2 } ] },
              { "name": "C", "components": [ "Kinds", { "type": "Links", "enabled": false } ] }
            ] }
            """);
        content.Load("S");
        var a = content.Object("A");
        Assert.Equal("Player", a.Tag);
        Assert.Equal(9, a.Layer);
        Assert.Equal(new Vector3(1, 2, 3), a.Transform.LocalPosition);
        // Compared to 3 decimals because the angle is worked back from a stored rotation and may
        // not return as exactly 45.
        Assert.Equal(45f, a.Transform.RotationZ, 3);
        Assert.Equal(new Vector3(-1, 2, 1), a.Transform.LocalScale);
        var b = content.Object("B");
        Assert.Same(a.Transform, b.Transform.Parent);
        Assert.False(b.ActiveSelf);
        Assert.Equal(new Vector3(2, 2, 2), b.Transform.LocalScale);
        var c = content.Object("C");
        Assert.NotNull(c.GetComponent<Kinds>());
        Assert.False(c.GetComponent<Links>()!.Enabled);
        Assert.Equal("Untagged", c.Tag);
        Assert.Equal(0, c.Layer);
    }

    [Fact]
    public void AssetsLoadByNameThroughTheirRegisteredKind()
    {
        var content = new ContentFolder();
        var loads = new List<string>();
        // The kind is inferred from the lambda's return type, TestSprite, which is also the type
        // of the fields that ask for it.
        content.Engine.Assets.RegisterKind(name =>
        {
            loads.Add(name);
            return new TestSprite { Name = name };
        });
        content.Scene("S", """
            { "objects": [ { "name": "A", "components": [ { "type": "Assetful", "sprite": "coin", "frames": ["coin", "star"] } ] } ] }
            """);
        content.Load("S");
        var a = content.Object("A").GetComponent<Assetful>()!;
        Assert.Equal("coin", a.sprite!.Name);
        Assert.Same(a.sprite, a.frames[0]);
        // "coin" is requested twice, by sprite and by frames[0], yet the loader ran once for it;
        // the second request got the same instance.
        Assert.Equal(new[] { "coin", "star" }, loads);
    }
}
