using Zarvo.Platform;

namespace Zarvo.Game.Launch;

/// <summary>
/// A progress gauge: the slider runs from the character's starting x to the end point's x and
/// follows the character until it reaches the end, then stays there for good.
/// </summary>
public sealed class CalculateDistance : Component
{
    public GameObject? EPoint;
    public GameObject? Char;
    public Slider? slider;
    public bool forward;

    protected override void Start()
    {
        var s = slider!;
        s.minValue = Char!.Transform.Position.X;
        s.maxValue = EPoint!.Transform.Position.X;
        Log("slider.maxValue " + s.maxValue.ToString(System.Globalization.CultureInfo.InvariantCulture));
        s.value = Char.Transform.Position.X;
    }

    protected override void Update()
    {
        var s = slider!;
        if ((forward && s.value < s.maxValue) || (!forward && s.value > s.maxValue))
            s.value = Char!.Transform.Position.X;
    }
}
