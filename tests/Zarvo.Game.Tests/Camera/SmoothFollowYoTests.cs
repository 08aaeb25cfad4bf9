using System.Numerics;
using Zarvo.Game.Camera;
using Zarvo.Platform;

namespace Zarvo.Game.Tests.Camera;

public class SmoothFollowYoTests
{
    private sealed class Mover : Component
    {
        public Vector3 step;
        protected override void Update() => Transform.Position += step;
    }

    [Theory]
    [InlineData(false, 0f, 2f)]   // no camera on the target: the offset as it is
    [InlineData(true, 0f, -2f)]   // its camera stands still: mirrored
    [InlineData(true, -0.1f, -2f)] // moving left: mirrored
    [InlineData(true, 0.1f, 2f)]  // moving right: as it is
    public void HorizontalOffsetIsMirroredUnlessTheTargetsCameraMovesRight(bool targetHasCamera, float stepX, float offsetX)
    {
        var engine = new Engine();
        var target = engine.CreateObject("Player");
        if (targetHasCamera) target.AddComponent<Zarvo.Platform.Camera>();
        target.AddComponent<Mover>().step = new Vector3(stepX, 0, 0);
        var cam = engine.CreateUnborn("Main Camera");
        var follow = cam.AddComponent<SmoothFollowYo>();
        follow.target = target.Transform;
        follow.cameraOffset = new Vector3(2f, 1f, 10f);
        engine.Activate(cam);

        // Two frames so the target's camera has measured a velocity; then compare the next step
        // with the engine's smoothing toward the expected goal.
        engine.Frame();
        engine.Frame();
        var before = cam.Transform.Position;
        var velocity = SmoothDampVelocity(follow);
        engine.Frame();
        var goal = target.Transform.Position - new Vector3(offsetX, 1f, 10f);
        var expected = Mathx.SmoothDamp(before, goal, ref velocity, 0.2f, engine.Time.DeltaTime);
        Assert.Equal(expected, cam.Transform.Position);
    }

    [Fact]
    public void InFixedModeTheCameraMovesOnlyInPhysicsSteps()
    {
        var engine = new Engine();
        var target = engine.CreateObject("Player");
        target.Transform.Position = new Vector3(10, 0, 0);
        var cam = engine.CreateUnborn("Main Camera");
        var follow = cam.AddComponent<SmoothFollowYo>();
        follow.target = target.Transform;
        follow.useFixedUpdate = true;
        engine.Activate(cam);
        engine.Frame(); // 1/60 s: no physics step yet
        Assert.Equal(Vector3.Zero, cam.Transform.Position);
        engine.Frame();
        Assert.True(cam.Transform.Position.X > 0 && cam.Transform.Position.X < 10);
    }

    private static Vector3 SmoothDampVelocity(SmoothFollowYo follow) =>
        (Vector3)typeof(SmoothFollowYo).GetField("_smoothDampVelocity", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.GetValue(follow)!;
}
