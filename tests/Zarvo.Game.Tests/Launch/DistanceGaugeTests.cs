using System.Numerics;
using Zarvo.Game.Launch;
using Zarvo.Platform;

namespace Zarvo.Game.Tests.Launch;

public class DistanceGaugeTests
{
    private static (Engine, CalculateDistance, GameObject, Slider) Gauge(float start, float end, bool forward)
    {
        var e = new Engine();
        var character = e.CreateObject("Char");
        character.Transform.Position = new Vector3(start, 0, 0);
        var endPoint = e.CreateObject("End");
        endPoint.Transform.Position = new Vector3(end, 0, 0);
        var slider = e.CreateObject("Gauge").AddComponent<Slider>();
        var gauge = e.CreateObject("Distance").AddComponent<CalculateDistance>();
        gauge.Char = character;
        gauge.EPoint = endPoint;
        gauge.slider = slider;
        gauge.forward = forward;
        return (e, gauge, character, slider);
    }

    // Each row: where the character goes, frame by frame, and what the gauge shows after each.
    [Theory]
    [InlineData(2f, 10f, true, new[] { 4f, 12f, 3f }, new[] { 4f, 10f, 10f })]     // stops at the end for good
    [InlineData(2f, 10f, true, new[] { 4f, 1f, 6f }, new[] { 4f, 2f, 6f })]        // going back is followed until the end
    [InlineData(10f, 2f, false, new[] { 8f, 0f, 9f }, new[] { 8f, 2f, 2f })]       // a course toward smaller x
    [InlineData(5f, 5f, true, new[] { 7f, 3f }, new[] { 5f, 5f })]                 // starting at the end: never moves
    public void TheGaugeFollowsTheCharacterUntilItReachesTheEnd(float start, float end, bool forward, float[] path, float[] shown)
    {
        var (e, _, character, slider) = Gauge(start, end, forward);
        e.Frame();
        Assert.Equal(start, slider.minValue);
        Assert.Equal(end, slider.maxValue);
        Assert.Equal("slider.maxValue " + end.ToString(System.Globalization.CultureInfo.InvariantCulture), e.Log.Lines[0]);
        for (var i = 0; i < path.Length; i++)
        {
            character.Transform.Position = new Vector3(path[i], 0, 0);
            e.Frame();
            e.Frame();
            Assert.Equal(shown[i], slider.value);
        }
    }

    [Theory]
    [InlineData(10f, false)]
    [InlineData(-10f, false)]
    [InlineData(10.01f, true)]
    [InlineData(-10.5f, true)]
    public void TheGameOverPanelShowsAsSoonAsTheGapExceedsTheLimit(float gap, bool shown)
    {
        var e = new Engine();
        var bike = e.CreateObject("Bike");
        bike.Transform.Position = new Vector3(100, 3, 0);
        var player = e.CreateObject("Player");
        player.Transform.Position = new Vector3(100 + gap, -7, 0);
        var panel = e.CreateObject("Game Over");
        panel.SetActive(false);
        var manager = e.CreateObject("Distance Manager").AddComponent<DistanceManager>();
        manager.distanceLimit = 10;
        manager.Bike = bike;
        manager.player = player;
        manager.GameOverPanel = panel;
        e.Frame();
        Assert.Equal(shown, panel.ActiveSelf);
        // Hidden again by something else, it comes back in the next frame while the gap stays too large.
        panel.SetActive(false);
        e.Frame();
        Assert.Equal(shown, panel.ActiveSelf);
    }
}
