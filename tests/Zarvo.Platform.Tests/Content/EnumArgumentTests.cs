/*
 * Checks that an enum argument written in content is accepted by exact name alone, and that a bad
 * one is refused while the scene loads, not when it is used. The conversion is tested directly
 * through Operations, then through its two users: a button's onClick and an animation event. Both
 * call Feel on a MoodSetter, which records the choice it got and how often it was called.
 */
using Zarvo.Platform;

namespace Zarvo.Platform.Tests.Content;

/// <summary>An operation that takes one of a few named choices.</summary>
public sealed class MoodSetter : Component
{
    /// <summary>
    /// Starts at a value the tests never pass, so a recorded Angry must have come from a call.
    /// </summary>
    public Mood last = Mood.Sleepy;
    public int calls;

    public void Feel(Mood mood)
    {
        last = mood;
        calls++;
    }
}

/// <summary>
/// A control or an animation event that passes a choice by name passes one of the names exactly:
/// anything else is refused as the scene loads, with the file, the place and the names expected.
/// </summary>
public class EnumArgumentTests
{
    public static TheoryData<object, bool> Values => new()
    {
        { "Angry", true },
        { "angry", false },    // another case
        { "ANGRY", false },
        { "1", false },        // a number as text
        { 1, false },          // a number
        { 7, false },          // a number no name has
        { "Angry, Calm", false }, // a list
        { " Angry", false },
        { "", false },
        { 1.0f, false },
        { true, false },
    };

    /// <summary>
    /// Enum.TryParse would accept several of the refused rows: "1", "Angry, Calm" and " Angry" all
    /// parse. The conversion therefore has to compare names itself.
    /// </summary>
    [Theory]
    [MemberData(nameof(Values))]
    public void OnlyAnExactNameConvertsToAChoice(object value, bool fits)
    {
        Assert.Equal(fits, Operations.TryConvert(value, typeof(Mood), out var converted));
        if (fits) Assert.Equal(Mood.Angry, converted);
        // The two methods must agree: a problem is reported exactly when the conversion fails,
        // since the load check relies on one and the call on the other.
        Assert.Equal(fits, Operations.ArgumentProblem(value, typeof(Mood)) is null);
    }

    /// <summary>
    /// With two dollar signs single braces are plain JSON, and {{argument}} is the place filled in.
    /// The button sits under Panel while its target is Mind, so a message has to name both.
    /// </summary>
    private static string Scene(string argument) => $$"""
        { "objects": [
          { "name": "Mind", "components": [ "MoodSetter" ] },
          { "name": "Panel", "components": [ { "type": "Canvas" } ], "children": [
            { "name": "Go", "components": [ { "type": "Button", "onClick": [ { "target": "Mind", "operation": "Feel", {{argument}} } ] } ] }
          ] }
        ] }
        """;

    [Theory]
    [InlineData("\"argumentType\": \"Text\", \"textArgument\": \"angry\"", "'angry' is not a Mood")]
    [InlineData("\"argumentType\": \"Int\", \"intArgument\": 1", "the Int32 1 is not a Mood")]
    [InlineData("\"argumentType\": \"Text\", \"textArgument\": \"Calm,Angry\"", "'Calm,Angry' is not a Mood")]
    public void AButtonPassingAnythingButANameIsRefusedWithTheFileThePlaceAndTheNames(string argument, string given)
    {
        using var content = new ContentFolder();
        content.Scene("Bad", Scene(argument));
        var e = Assert.Throws<ContentException>(() => content.Load("Bad"));
        Assert.StartsWith("scenes/Bad.json: onClick[0]: 'Feel' on 'Mind': ", e.Message);
        Assert.Contains($"{given}: expected one of Calm, Angry, Sleepy, written exactly", e.Message);
        Assert.EndsWith("(the Button of 'Panel/Go')", e.Message);
        // The refusal leaves no object behind, not even Mind, which had no mistake in it.
        Assert.Equal(0, content.Engine.ObjectCount);
    }

    [Fact]
    public void AButtonPassingANameLoadsAndItsClickGivesThatChoice()
    {
        using var content = new ContentFolder();
        content.Scene("Good", Scene("\"argumentType\": \"Text\", \"textArgument\": \"Angry\""));
        var engine = content.Load("Good");
        // A click takes a press and a release, with a frame run after each.
        engine.Frame();
        var ui = UiSystem.Of(engine);
        Assert.True(ui.Press("Go"));
        engine.Frame();
        Assert.True(ui.Release("Go"));
        engine.Frame();
        var mind = content.Object("Mind").GetComponent<MoodSetter>()!;
        // The count of 1 shows that the whole click called the operation once.
        Assert.Equal((Mood.Angry, 1), (mind.last, mind.calls));
    }

    [Fact]
    public void AnAnimationEventPassingAnythingButANameIsRefusedWithItsPlace()
    {
        using var folder = new ContentFolder();
        folder.Write("animators/mind.json", """{ "states": { "Think": { "length": 1, "events": [ { "time": 0.5, "function": "Feel", "string": "sleepy" } ] } } }""");
        folder.Scene("Bad", """{ "objects": [ { "name": "Mind", "components": [ "MoodSetter", { "type": "Animator", "runtimeAnimatorController": "mind" } ] } ] }""");
        // Both steps come before staging: the scene names its controller just "mind", which is
        // looked up as animators/mind.json under the content root.
        folder.Engine.Assets.ContentRoot = folder.Root;
        AnimationContent.Register(folder.Engine);
        // Staging alone must find the mistake; the scene is never switched to, and no event is
        // fired.
        var e = Assert.Throws<ContentException>(() => folder.Source.Stage("Bad", folder.Engine));
        Assert.Contains("animators/mind.json: states \"Think\" > events[0]: 'Feel' of MoodSetter: 'sleepy' is not a Mood: expected one of Calm, Angry, Sleepy, written exactly", e.Message);
    }
}
