using System.Numerics;
using Zarvo.Game.Tests.FrontEnd;
using Zarvo.Platform;

namespace Zarvo.Game.Tests.Hero;

/// <summary>
/// The stick of the joystick run agrees with the finger and the arrows: the knob under the finger
/// across the track, a dead zone around the centre that gives exactly 0, and an arrow let go
/// taking the stick back to the centre.
/// </summary>
[Collection("GameStatics")]
public class JoystickStickTests
{
    // The shipped stick: a 360-wide track centred on x 230 (y 80); the knob travels 150 either way.
    private const float Centre = 230, Travel = 150, Y = 80;

    private static (Engine Engine, Slider Stick, RectTransform Knob, Zarvo.Game.Hero.ZarvoQMJoystick Hero) Boot()
    {
        var rig = new MenuRig(scene: "joy_L1");
        var engine = rig.Engine;
        var stick = engine.Find("Canvas/Joystick")!.GetComponent<Slider>()!;
        return (engine, stick, stick.handleRect!, engine.FindComponent<Zarvo.Game.Hero.ZarvoQMJoystick>()!);
    }

    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(-0.5f, -0.5f)]
    [InlineData(1f, 1f)]
    [InlineData(-1.2f, -1f)] // on the track's rounded end, past the knob's travel
    [InlineData(0.06f, 0f)]  // inside the dead zone: exactly the centre
    [InlineData(-0.09f, 0f)]
    [InlineData(0.2f, 0.2f)]
    public void TheKnobFollowsTheFingerAndTheCentreStops(float fingerAt, float expected)
    {
        var (engine, stick, knob, hero) = Boot();
        var x = Centre + fingerAt * Travel;
        engine.Input.SetTouch(0, new Vector2(Centre + 0.7f * Travel, Y));
        engine.Frame();
        engine.Input.SetTouch(0, new Vector2(x, Y));
        engine.Frame();
        engine.Input.EndTouch(0);
        engine.Frame();
        Assert.Equal(expected, hero.move, 4);
        Assert.Equal(expected, stick.value, 4);
        // The knob shows the value: under the finger, or at the centre in the dead zone.
        Assert.Equal(Centre + expected * Travel, knob.GetScreenRect().center.X, 1);
        if (expected == 0f) Assert.Equal(0f, hero.move);
    }

    [Theory]
    [InlineData("RightButton", 1f)]
    [InlineData("LeftButton", -1f)]
    public void AnArrowMovesTheStickAndLettingGoRecentresIt(string arrow, float full)
    {
        var (engine, stick, knob, hero) = Boot();
        // A finger left the stick part way first.
        engine.Input.SetTouch(0, new Vector2(Centre + 0.5f * Travel, Y));
        engine.Frame();
        engine.Input.EndTouch(0);
        engine.Frame();
        Assert.Equal(0.5f, hero.move, 4);

        var ui = UiSystem.Of(engine);
        ui.Press(arrow);
        engine.Frame();
        Assert.Equal(full, hero.move);
        Assert.Equal(full, stick.value);
        ui.Release(arrow);
        engine.Frame();
        Assert.Equal(0f, hero.move);
        Assert.Equal(0f, stick.value);
        Assert.Equal(Centre, knob.GetScreenRect().center.X, 1);
    }
}
