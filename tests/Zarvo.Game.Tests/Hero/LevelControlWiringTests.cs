/*
 * Checks the button wiring stored in the shipped level scenes without pressing anything. For each
 * level the test loads the scene, finds the hero and the canvas, and compares the calls stored on
 * each button with the table of expected ones. The next button is handled apart, because its
 * argument differs by level and is worked out from the build order. Mismatches are gathered in a
 * list and reported together at the end.
 */
using Zarvo.Game.Hero;
using Zarvo.Platform;

namespace Zarvo.Game.Tests.Hero;

/// <summary>
/// The shipped level screens call the hero's operations with the values its rules tell apart, and
/// the level-complete screen's next control names the following level by its place in the shipped
/// build order (not an order made up for a test).
/// </summary>
[Collection("GameStatics")]
public class LevelControlWiringTests
{
    // control under the canvas, event, operation, argument type, argument (int or float)
    private static readonly (string Control, string Event, string Operation, UiArgumentType Type, float Value)[] HeroControls =
    [
        ("LeftButton", "press", "StartMoving", UiArgumentType.Float, -1),
        ("LeftButton", "release", "StartMoving", UiArgumentType.Float, 0),
        ("RightButton", "press", "StartMoving", UiArgumentType.Float, 1),
        ("RightButton", "release", "StartMoving", UiArgumentType.Float, 0),
        ("CrouchButton", "press", "crouch", UiArgumentType.Int, -1),
        ("CrouchButton", "release", "crouch", UiArgumentType.Int, 0),
        ("JumpButton", "press", "Jump", UiArgumentType.None, 0),
        ("FireButton", "press", "Fire", UiArgumentType.None, 0),
        ("TapToMoveButton", "click", "Tap", UiArgumentType.None, 0),
        ("TapToContinueButton", "click", "TaptoContinue", UiArgumentType.None, 0),
        ("PauseButton", "click", "Pause", UiArgumentType.None, 0),
        ("ResumeButton", "click", "Resume", UiArgumentType.None, 0),
        ("ResumeButton/PlayIcon", "click", "Resume", UiArgumentType.None, 0),
        ("ResumeButton/PauseRestart", "click", "Restart", UiArgumentType.None, 0),
        ("ResumeButton/PauseHome", "click", "Home", UiArgumentType.None, 0),
        ("DeathScreenPanel/Card/RestartButton", "click", "Restart", UiArgumentType.None, 0),
        ("DeathScreenPanel/Card/HomeButton", "click", "Home", UiArgumentType.None, 0),
        ("GameOverScreen/Card/RestartButton", "click", "Restart", UiArgumentType.None, 0),
        ("GameOverScreen/Card/HomeButton", "click", "Home", UiArgumentType.None, 0),
    ];

    /// <summary>
    /// Each row pairs a level with the scene its next button must lead to. The last level of a
    /// mission leads to the first of the next one, as "M1 L8" does to "M2 L1".
    /// </summary>
    [Theory]
    [InlineData("M1 L1", "M1 L2")]
    [InlineData("M1 L2", "M1 L3")]
    [InlineData("M1 L3", "M1 L4")]
    [InlineData("M1 L4", "M1 L5")]
    [InlineData("M1 L5", "M1 L6")]
    [InlineData("M1 L6", "M1 L7")]
    [InlineData("M1 L7", "M1 L8")]
    [InlineData("M1 L8", "M2 L1")]
    [InlineData("M2 L1", "M2 L2")]
    [InlineData("M2 L2", "M2 L3")]
    [InlineData("M2 L3", "M2 L4")]
    [InlineData("M2 L4", "M2 L5")]
    [InlineData("M2 L5", "M2 L6")]
    [InlineData("M2 L6", "M2 L7")]
    [InlineData("M2 L7", "M2 L8")]
    [InlineData("M2 L8", "M3 L1")]
    [InlineData("M3 L1", "M3 L2")]
    [InlineData("M3 L2", "M3 L3")]
    [InlineData("M3 L3", "M3 L4")]
    [InlineData("M3 L4", "M3 L5")]
    [InlineData("M3 L5", "M3 L6")]
    [InlineData("M3 L6", "M3 L7")]
    [InlineData("M3 L7", "M3 L8")]
    [InlineData("M3 L8", "ZV QM MENU")] // the last level leads back to the menu
    public void TheLevelScreenCallsTheHeroWithTheValuesItsRulesExpect(string scene, string next)
    {
        var engine = HeroRig.BootGame();
        // No frame is run after loading, since the wiring can be read as soon as the scene exists.
        engine.Scenes.LoadImmediately(scene);
        // The game object is kept and not the component, because a stored call names its target
        // object and its component separately.
        var hero = engine.FindComponent<ZarvoZero>()!.GameObject;
        var canvas = engine.FindIncludingInactive("Canvas")!.Transform;

        // Collecting faults instead of asserting one by one lets a single run list every wrong
        // control of the level.
        var faults = new List<string>();
        // Compares from coarse to fine: button, call, target, argument type, value. It reports
        // only the first difference, so a control with a wrong target says nothing yet about its
        // argument. For an operation without an argument the value is ignored.
        void Check(string control, string ev, string operation, UiArgumentType type, float value)
        {
            var button = canvas.Find(control)?.GameObject.GetComponent<Button>();
            if (button is null)
            {
                faults.Add($"{control}: no button");
                return;
            }
            // Anything other than "press" or "release" is read as a click.
            var calls = ev switch { "press" => button.onPress, "release" => button.onRelease, _ => button.onClick };
            // Takes the first call with this operation name; other calls on the same event are
            // allowed and not looked at.
            var call = calls.Find(c => c.operation == operation);
            if (call is null) faults.Add($"{control} {ev}: does not call {operation}");
            else if (call.target != hero || call.component != "ZarvoZero") faults.Add($"{control} {ev}: calls {operation} on {call.target?.Name} {call.component}");
            else if (call.argumentType != type) faults.Add($"{control} {ev}: {operation} gets a {call.argumentType} argument, not {type}");
            else if (type == UiArgumentType.Float && call.floatArgument != value) faults.Add($"{control} {ev}: {operation}({call.floatArgument}), not {value}");
            else if (type == UiArgumentType.Int && call.intArgument != (int)value) faults.Add($"{control} {ev}: {operation}({call.intArgument}), not {value}");
        }

        foreach (var (control, ev, operation, type, value) in HeroControls) Check(control, ev, operation, type, value);
        // Starts at -1 so that a name missing from the build order is told apart from index 0 and
        // stops the test below, before a meaningless index is compared.
        var nextIndex = -1;
        for (var i = 0; i < engine.Scenes.BuildOrder.Count; i++) if (engine.Scenes.BuildOrder[i] == next) nextIndex = i;
        Assert.True(nextIndex >= 0, $"{next} is not in the build order");
        // The index travels through Check's float parameter and is cast back to int for the
        // comparison, which is exact for numbers this small.
        Check("GameOverScreen/Card/NextButton", "click", "LoadNextLevel", UiArgumentType.Int, nextIndex);

        Assert.Empty(faults);
    }
}
