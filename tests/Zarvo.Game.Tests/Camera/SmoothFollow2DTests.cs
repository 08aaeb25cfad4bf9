/*
 * Checks where SmoothFollow2D puts the camera: its first placement, the clamped following after
 * that, the switch to a second target and the zoom, which works by changing the distance along Z.
 * NewRig builds a target and a follow camera, and the tests then change fields and step the engine
 * with Frame. StepProbe catches the position before the first per-frame update overwrites it.
 * Expected values rest on the component's defaults, such as an X offset of 5 and a distance of 3.
 */
using System.Numerics;
using Zarvo.Game.Camera;
using Zarvo.Platform;

namespace Zarvo.Game.Tests.Camera;

public class SmoothFollow2DTests
{
    /// <summary>Records where the camera is in each physics step (which runs before the frame's per-frame calls).</summary>
    private sealed class StepProbe : Component
    {
        public Transform? watched;
        public readonly List<Vector3> Seen = new();
        protected override void FixedUpdate() => Seen.Add(watched!.Position);
    }

    /// <summary>
    /// The setup callback runs before the camera is activated, so limits and zoom set there already
    /// hold for the first placement.
    /// </summary>
    private static (Engine, GameObject Target, SmoothFollow2D Follow) NewRig(Action<SmoothFollow2D>? setup = null)
    {
        var engine = new Engine();
        var target = engine.CreateObject("Hero");
        target.Transform.Position = new Vector3(10, 20, 0);
        var cam = engine.CreateUnborn("Main Camera Day");
        var follow = cam.AddComponent<SmoothFollow2D>();
        follow.target = target.Transform;
        setup?.Invoke(follow);
        engine.Activate(cam);
        return (engine, target, follow);
    }

    [Fact]
    public void FirstPlacementUsesBothOffsetsWithoutBoundsThenFollowsWithOffsetXInsideBounds()
    {
        var (engine, target, follow) = NewRig(f => { f.maxX = 12; f.maxY = 15; });
        // One physics step per frame, so the probe sees the placement made before the first frame.
        engine.Time.FixedDeltaTime = 1f / 60f;
        var probe = engine.CreateObject("probe").AddComponent<StepProbe>();
        probe.watched = follow.Transform;

        engine.Frame();
        // The target at (10, 20, 0) plus 5 on both axes, and 3 back on Z. Neither maxX 12 nor maxY
        // 15 holds it back yet.
        Assert.Equal(new Vector3(15, 25, -3), probe.Seen[0]);
        Assert.True(follow.camCanMove);
        // Following adds the offset to X only, then clamps: 10 + 5 = 15 becomes 12, and 20 becomes
        // 15.
        Assert.Equal(new Vector3(12, 15, -3), follow.Transform.Position);

        target.Transform.Position = new Vector3(-200, -300, 1);
        engine.Frame();
        // X would be -195 and Y -300, and both stop at the default lower limit of -100. Z has no
        // limit and follows the target: 1 - 3 = -2.
        Assert.Equal(new Vector3(-100, -100, -2), follow.Transform.Position);
    }

    [Fact]
    public void SwitchTargetFollowsTheSecondObject()
    {
        var (engine, _, follow) = NewRig();
        var other = engine.CreateObject("Capsule");
        other.Transform.Position = new Vector3(1, 2, 0);
        follow.target1 = other.Transform;
        follow.switchTarget = true;
        engine.Frame();
        // The second object at (1, 2, 0) gets the same treatment: 5 is added to X and nothing to
        // Y.
        Assert.Equal(new Vector3(6, 2, -3), follow.Transform.Position);
    }

    [Fact]
    public void ZoomStepsPerFrameEvenWhileNotFollowingAndSnapsToTheLimit()
    {
        var (engine, target, follow) = NewRig(f => f.zoom = false);
        engine.Frame();
        // With zoom off the distance grows by 0.09 a frame towards ZoomOut.
        Assert.Equal(3f + 0.09f, follow.distance);
        follow.camCanMove = false;
        var held = follow.Transform.Position;
        target.Transform.Position += new Vector3(4, 0, 0);
        // From 3, the 23rd step would reach 5.07 and is cut to 5, so 31 frames in all are enough.
        for (var i = 0; i < 30; i++) engine.Frame();
        Assert.Equal(held, follow.Transform.Position);
        Assert.Equal(5f, follow.distance); // went past 5 by less than a step, then set exactly

        follow.camCanMove = true;
        engine.Frame();
        // The distance gained while the camera was held takes effect as soon as it may move again.
        Assert.Equal(target.Transform.Position.Z - 5f, follow.Transform.Position.Z);

        follow.ZoomOut = 4f;
        engine.Frame();
        // A limit set below the current distance is taken at once, not approached in steps.
        Assert.Equal(4f, follow.distance);

        follow.zoom = true;
        engine.Frame();
        Assert.Equal(4f - 0.3f, follow.distance);
        // Zooming in takes 0.3 a frame: 3.7, 3.4, 3.1, and then 2.8 is cut to 3, where the
        // remaining frames leave it.
        for (var i = 0; i < 5; i++) engine.Frame();
        Assert.Equal(3f, follow.distance);
    }

    [Fact]
    public void WhilePausedTheCameraFollowsButTheZoomStandsStill()
    {
        var (engine, target, follow) = NewRig(f => f.zoom = false);
        engine.Frame();
        engine.Time.TimeScale = 0;
        var d = follow.distance;
        target.Transform.Position = new Vector3(50, 1, 0);
        for (var i = 0; i < 10; i++) engine.Frame();
        Assert.Equal(d, follow.distance);
        // The position still updates at time scale 0, using the distance of 3.09 reached before
        // the pause.
        Assert.Equal(new Vector3(55, 1, -d), follow.Transform.Position);
    }
}
