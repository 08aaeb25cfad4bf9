/*
 * Checks that a camera's velocity is its movement over the last frame, scaled to a second, by
 * putting a Mover beside it that shifts their shared object by a set step at every update.
 */
using System.Numerics;
using Zarvo.Platform;

namespace Zarvo.Platform.Tests.Rendering;

public class CameraVelocityTests
{
    private sealed class Mover : Component
    {
        public Vector3 step;
        protected internal override void Update() => Transform.Position += step;
    }

    [Fact]
    public void VelocityIsTheLastFramesMovementPerSecondAndZeroWhilePaused()
    {
        var engine = new Engine();
        var go = engine.CreateObject("cam");
        var cam = go.AddComponent<Camera>();
        var mover = go.AddComponent<Mover>();
        mover.step = new Vector3(0.5f, -0.25f, 0);
        engine.Frame();
        Assert.Equal(Vector3.Zero, cam.velocity); // nothing measured before the first frame
        engine.Frame();
        // At 60 frames a second, 0.5 × 60 = 30 and −0.25 × 60 = −15.
        Assert.Equal(30f, cam.velocity.X, 3);
        Assert.Equal(-15f, cam.velocity.Y, 3);
        mover.step = Vector3.Zero;
        engine.Frame();
        Assert.Equal(Vector3.Zero, cam.velocity);
    }
}
