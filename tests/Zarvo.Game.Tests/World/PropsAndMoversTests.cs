/*
 * Runs small world scripts one at a time: a test builds its own Engine, puts a script on an
 * object, advances whole frames and reads back the transform, material, renderer or log. Expected
 * numbers assume a frame of one sixtieth of a second, so 60 frames are one second at TimeScale 1.
 * Script fields are filled between AddComponent and the next frame, so the scripts must pick them
 * up from there. Tests share no state; Backdrop and Frames only save repeated set-up.
 */
using System.Numerics;
using Zarvo.Game.Camera;
using Zarvo.Game.World;
using Zarvo.Platform;

namespace Zarvo.Game.Tests.World;

public class PropsAndMoversTests
{
    private static void Frames(Engine engine, int n)
    {
        for (var i = 0; i < n; i++) engine.Frame();
    }

    /// <summary>
    /// The material returned is the very one handed to the renderer as sharedMaterial, so a test
    /// sees the scrolling by reading it directly. The offset given here is also the value that
    /// disabling the script must bring back.
    /// </summary>
    private static (Engine, Material, ParallaxScrollingScript) Backdrop(float speed, Vector2 offset)
    {
        var engine = new Engine();
        var material = new Material("hills") { mainTextureOffset = offset };
        var go = engine.CreateObject("Hills");
        go.AddComponent<MeshRenderer>().sharedMaterial = material;
        var scroll = go.AddComponent<ParallaxScrollingScript>();
        scroll.scrollSpeed = speed;
        return (engine, material, scroll);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.25f)]
    [InlineData(-0.7f)]
    public void BackdropOffsetFollowsTheClockWithinZeroToOne(float speed)
    {
        // The starting X of 0.4 plays no part while scrolling: with speed 0 the expected X is 0,
        // not 0.4. Only Y keeps its starting value.
        var (engine, material, _) = Backdrop(speed, new Vector2(0.4f, 0.3f));
        for (var i = 0; i < 200; i++)
        {
            engine.Frame();
            // Wrapping holds for negative speeds too: at one second, -0.7 becomes 0.3. The
            // comparison is exact, so the script has to follow the clock rather than add up small
            // steps.
            var expected = Mathx.Repeat01(engine.Time.Time * speed);
            Assert.Equal(expected, material.mainTextureOffset.X);
            Assert.InRange(material.mainTextureOffset.X, 0f, 0.9999999f);
            Assert.Equal(0.3f, material.mainTextureOffset.Y);
        }
    }

    [Fact]
    public void DisablingRestoresTheSavedOffsetAndReEnablingResumesByTheClock()
    {
        var (engine, material, scroll) = Backdrop(0.1f, new Vector2(0.4f, 0.3f));
        Frames(engine, 30);
        scroll.Enabled = false;
        // No frame runs between the disabling and this check, so the offset must be restored by
        // the assignment itself.
        Assert.Equal(new Vector2(0.4f, 0.3f), material.mainTextureOffset);
        Frames(engine, 30);
        Assert.Equal(new Vector2(0.4f, 0.3f), material.mainTextureOffset);
        scroll.Enabled = true;
        engine.Frame();
        // About one second has passed on the clock, half of it disabled, so X is near 0.1. A
        // script that continued from where it stopped would be near 0.05.
        Assert.Equal(Mathx.Repeat01(engine.Time.Time * 0.1f), material.mainTextureOffset.X);
    }

    [Fact]
    public void TrailReturnsToTheEffectsLayerNextFrame()
    {
        var engine = new Engine();
        var go = engine.CreateObject("Shot");
        var trail = go.AddComponent<TrailRenderer>();
        go.AddComponent<trailrendertop>();
        engine.Frame();
        Assert.Equal(("Effects", 290), (trail.sortingLayerName, trail.sortingOrder));
        // Both values are spoiled after the script has already set them once, which tells a write
        // repeated on later frames from a single write at the start.
        trail.sortingLayerName = "Default";
        trail.sortingOrder = 3;
        engine.Frame();
        Assert.Equal(("Effects", 290), (trail.sortingLayerName, trail.sortingOrder));
    }

    [Fact]
    public void PatrolWithNoRangeJittersOneStepEitherSideOfItsStart()
    {
        var engine = new Engine();
        var go = engine.CreateObject("Patrol");
        go.Transform.Position = new Vector3(5, 1, 0);
        var patrol = go.AddComponent<ObjectMove>();
        patrol.speed = 6;
        // Speed 6 over a sixtieth of a second gives a step of 0.1, so X must stay within 4.9 to
        // 5.1, with 1e-4 for float rounding.
        var step = 6f / 60f;
        var xs = new List<float>();
        for (var i = 0; i < 6; i++)
        {
            engine.Frame();
            xs.Add(go.Transform.Position.X);
        }
        Assert.All(xs, x => Assert.InRange(x, 5 - step - 1e-4f, 5 + step + 1e-4f));
        // An object that stood still would pass the range check above, so a position beyond the
        // start is demanded as well.
        Assert.Contains(xs, x => x > 5);
        Assert.Contains(xs, x => x <= 5);
    }

    [Fact]
    public void PatrolWalksLeftToItsRangeAndBack()
    {
        var engine = new Engine();
        var go = engine.CreateObject("Patrol");
        var patrol = go.AddComponent<ObjectMove>();
        patrol.amounttomovex = 3;
        patrol.speed = 3;
        var min = float.MaxValue;
        var max = float.MinValue;
        // Ten seconds at speed 3 cover several three-unit legs. One step is 0.05, and the limits
        // below leave 0.06 for passing an end by a step before turning.
        for (var i = 0; i < 600; i++)
        {
            engine.Frame();
            min = MathF.Min(min, go.Transform.Position.X);
            max = MathF.Max(max, go.Transform.Position.X);
        }
        Assert.InRange(min, -3.06f, -2.99f);
        Assert.InRange(max, 0f, 0.06f);
    }

    [Theory]
    [InlineData(1f, 180)]
    [InlineData(2f, 90)]
    [InlineData(3f, 60)]
    public void SlideLegLastsThreeOverDisplaceSeconds(float displace, int framesPerLeg)
    {
        var engine = new Engine();
        var go = engine.CreateObject("Slide");
        go.Transform.LocalPosition = new Vector3(1, 0, 0);
        var slide = go.AddComponent<Movement1>();
        // Both ends have X 1, so a leg shows only in Y: out to 4, then back to 0. With Displace 2
        // a leg takes 3 / 2 = 1.5 seconds, or 90 frames.
        slide.pointB = new Vector3(1, 4, 0);
        slide.Displace = displace;
        // The first step of a leg is already a frame's share along and the last lands on the end;
        // float sums of the share may need one frame more.
        int FramesUntil(float y)
        {
            for (var i = 1; i <= framesPerLeg + 2; i++)
            {
                engine.Frame();
                if (MathF.Abs(go.Transform.LocalPosition.Y - y) < 1e-5f) return i;
            }
            // Minus one lies below the accepted ranges, so a leg that never lands fails the
            // assertion instead of looping on.
            return -1;
        }
        Assert.InRange(FramesUntil(4f), framesPerLeg, framesPerLeg + 1);
        // Counting goes on from the frame in which the first leg landed, so this call times the
        // way back.
        Assert.InRange(FramesUntil(0f), framesPerLeg, framesPerLeg + 1);
        Assert.Equal(1f, go.Transform.LocalPosition.X);
    }

    [Fact]
    public void ShadowTakesTheCarriersXKeepsItsHeightAndDropsToDepthZero()
    {
        var engine = new Engine();
        var shadow = engine.CreateObject("Shadow");
        shadow.Transform.Position = new Vector3(0, -1, 2);
        var carrier = engine.CreateObject("Carrier");
        carrier.Transform.Position = new Vector3(3.3f, 4, 0);
        carrier.AddComponent<MoveCharachterScript>().shadowRef = shadow;
        engine.Frame();
        Assert.Equal(new Vector3(3.3f, -1, 0), shadow.Transform.Position);
        // The log text is checked to the letter, one decimal for a coordinate, and must be the
        // last line written.
        Assert.Equal("shadowRef.transform.position (3.3, -1.0, 0.0)", engine.Log.Lines[^1]);
    }

    [Fact]
    public void SingleLightBlinksAtRandomIntervalsUntilItIsRemoved()
    {
        // A fixed seed repeats the same random intervals on each run, which keeps the toggle count
        // steady.
        var engine = new Engine(new EngineOptions { Seed = 7 });
        var light = engine.CreateObject("Lamp");
        var renderer = light.AddComponent<SpriteRenderer>();
        var flicker = engine.CreateObject("Lights").AddComponent<LightsOnOffScript>();
        flicker.obj = [light];
        var toggles = new List<long>();
        var last = renderer.Enabled;
        for (var i = 0; i < 60 * 12; i++)
        {
            engine.Frame();
            if (renderer.Enabled != last) { toggles.Add(engine.Time.FrameCount); last = renderer.Enabled; }
        }
        // Intervals of one to two seconds in twelve seconds give roughly 6 to 12 toggles; the
        // wider limits here and below allow a frame of slack.
        Assert.InRange(toggles.Count, 6, 13);
        for (var i = 1; i < toggles.Count; i++) Assert.InRange(toggles[i] - toggles[i - 1], 59, 121);

        engine.Destroy(light);
        // Three seconds exceed the longest interval, so a call still pending at the removal has
        // come due by the check.
        Frames(engine, 60 * 3);
        Assert.False(flicker.IsInvoking(nameof(LightsOnOffScript.LightsFluctuate)));
    }

    [Theory]
    [InlineData(0f, false)]
    [InlineData(90f, true)]
    public void CoinSpinsAboutItsVerticalAxis(float speed, bool turns)
    {
        var engine = new Engine();
        var coin = engine.CreateObject("Coin");
        coin.AddComponent<RotateCoin>().RotateSpeed = speed;
        Frames(engine, 30);
        Assert.Equal(turns, !Mathx.RotationsEqual(Quaternion.Identity, coin.Transform.Rotation));
        if (turns)
        {
            // A rotation's W is the cosine of half its angle, so twice the arc cosine gives the
            // angle back without its sign. Half a second at 90 degrees a second is 45.
            var axisAngle = 2 * MathF.Acos(coin.Transform.Rotation.W) * Mathx.Rad2Deg;
            Assert.Equal(45f, axisAngle, 2);
            Assert.Equal(0f, coin.Transform.Rotation.Z, 5);
        }
    }

    [Fact]
    public void ACoinFollowsAChangeOfSpeedAndStandsStillInAPause()
    {
        var engine = new Engine();
        var coin = engine.CreateObject("Coin").AddComponent<RotateCoin>();
        coin.RotateSpeed = 90;
        Frames(engine, 30); // 45 degrees
        coin.RotateSpeed = 180;
        Frames(engine, 30); // 90 more
        engine.Time.TimeScale = 0;
        Frames(engine, 30);
        engine.Time.TimeScale = 1;
        coin.RotateSpeed = -90;
        Frames(engine, 20); // 30 back
        var axisAngle = 2 * MathF.Acos(coin.Transform.Rotation.W) * Mathx.Rad2Deg;
        // 45 + 90 - 30 = 105, with nothing added by the pause. Multiplying the clock by the
        // current speed would give a turn of 120 instead, so the angle has to be accumulated.
        Assert.Equal(105f, axisAngle, 2);
    }
}
