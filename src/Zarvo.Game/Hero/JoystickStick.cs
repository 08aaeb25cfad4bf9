using Zarvo.Platform;

namespace Zarvo.Game.Hero;

/// <summary>
/// The on-screen stick of the joystick run: a slider from −1 (full left) to 1 (full right) that
/// feeds the hero's <see cref="ZarvoQMJoystick.StartMoving"/>. Near the centre it gives exactly 0,
/// so a stick let go a little off centre stops the hero instead of leaving it creeping, and the
/// knob goes back to the centre with it. The arrow buttons move the stick too: pressed, it goes
/// to its end; let go, back to the centre, so the knob always shows what the hero is told.
/// </summary>
public class JoystickStick : Component
{
    /// <summary>The hero the stick steers.</summary>
    public ZarvoQMJoystick? hero;

    /// <summary>Values closer to the centre than this (a fraction of full travel) count as the centre.</summary>
    public float deadZone = 0.1f;

    private Slider? _slider;

    protected override void Awake() => _slider = GetComponent<Slider>();

    /// <summary>The stick was moved by a finger (the slider's value changed).</summary>
    public void Moved(float value)
    {
        if (MathF.Abs(value) < deadZone)
        {
            value = 0f;
            _slider?.SetValueWithoutNotify(0f);
        }
        hero!.StartMoving(value);
    }

    /// <summary>An arrow pressed (−1 or 1) or let go (0): the stick goes there and the hero follows.</summary>
    public void Push(float value)
    {
        _slider?.SetValueWithoutNotify(value);
        Moved(value);
    }
}
