/*
 * Checks how a backdrop layer drifts against the camera, first alone and then under a BackdropZoom
 * that makes up for the camera's zoom. The first test moves the camera through Mover and compares
 * world positions. The second places the camera by hand and compares screen positions, at rest,
 * zoomed out and at rest again. Objects are created unborn, filled in and then activated, so the
 * components start with their view and factors already set.
 */
using System.Numerics;
using Zarvo.Game.Camera;
using Zarvo.Platform;

namespace Zarvo.Game.Tests.Camera;

public class ParallaxLayerTests
{
    /// <summary>
    /// Moves its object by a fixed step each frame, whatever the frame time.
    /// </summary>
    private sealed class Mover : Component
    {
        public Vector3 step;
        protected override void Update() => Transform.Position += step;
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 1f)]
    [InlineData(1f, 0.5f)]
    public void ALayerFollowsTheCameraByItsFactorFromWhereBothStarted(float factor, float verticalFactor)
    {
        var engine = new Engine();
        var cam = engine.CreateObject("Main Camera Day");
        cam.Transform.Position = new Vector3(10, 6, -10);
        cam.AddComponent<Mover>().step = new Vector3(0.25f, 0.1f, 0);
        var hills = engine.CreateUnborn("Hills");
        hills.Transform.Position = new Vector3(3, 2, 0);
        var layer = hills.AddComponent<ParallaxLayer>();
        layer.view = cam.Transform;
        layer.factor = factor;
        layer.verticalFactor = verticalFactor;
        engine.Activate(hills);
        for (var i = 0; i < 40; i++) engine.Frame();
        // Measured from where both were before the first frame.
        var moved = cam.Transform.Position - new Vector3(10, 6, -10);
        var p = hills.Transform.Position;
        // If the camera has moved by (10, 4), factor 0.5 with vertical factor 1 puts the layer at
        // (3 + 5, 2 + 2) = (8, 4). The vertical factor multiplies the factor and does not replace
        // it.
        Assert.Equal(3 + moved.X * factor, p.X, 4);
        Assert.Equal(2 + moved.Y * factor * verticalFactor, p.Y, 4);
        Assert.Equal(0f, p.Z);
    }

    [Fact]
    public void AZoomingCameraKeepsItsBackdropWhereItWasOnTheScreenWhileThePlayPlaneShrinks()
    {
        var engine = new Engine();
        var cam = engine.CreateUnborn("Main Camera Day");
        cam.Transform.Position = new Vector3(10, 6, -3);
        var camera = cam.AddComponent<Zarvo.Platform.Camera>();
        camera.orthographicSize = 6f;
        // The camera stands at Z -3, which is its rest distance, so the first frame is unzoomed:
        // 360 / 6 = 60 pixels per unit.
        camera.restDistance = 3f;
        camera.zoomStrength = 0.5f;
        var backdrop = engine.CreateUnborn("Backdrop", cam.Transform);
        backdrop.AddComponent<BackdropZoom>();
        var hills = engine.CreateUnborn("Hills", backdrop.Transform);
        hills.Transform.LocalPosition = new Vector3(3, -4, 10);
        var layer = hills.AddComponent<ParallaxLayer>();
        // The layer measures against the backdrop, whose scale carries the zoom, and not against
        // the camera directly.
        layer.view = backdrop.Transform;
        layer.factor = 0.5f;
        engine.Activate(cam);
        engine.Frame();
        var atRest = camera.WorldToScreenPoint(hills.Transform.Position);
        Assert.Equal(640f + 3f * 60f, atRest.X, 2);

        // Four units on and ten further back: the ground shows at 1 / (1 + 0.5 × (13/3 − 1)) of its size.
        cam.Transform.Position = new Vector3(14, 6, -13);
        engine.Frame();
        Assert.Equal(60f / (8f / 3f), camera.PixelsPerUnit, 3);
        // The backdrop grows by the same 8/3 by which the picture shrinks to 22.5 pixels per unit,
        // so the two cancel out on the screen.
        Assert.Equal(8f / 3f, backdrop.Transform.LossyScale.X, 4);
        // The layer drifted back by half the camera's move, counted in the framing at rest.
        var zoomed = camera.WorldToScreenPoint(hills.Transform.Position);
        // The camera went 4 to the right and the layer followed by 2, so it stands 3 - 2 = 1 unit
        // right of the centre: 640 + 60 = 700 pixels.
        Assert.Equal(640f + (3f - 4f * 0.5f) * 60f, zoomed.X, 2);
        Assert.Equal(atRest.Y, zoomed.Y, 2);

        // Back at rest, the layer is placed exactly as a layer of an unzoomed camera.
        cam.Transform.Position = new Vector3(14, 6, -3);
        engine.Frame();
        // Compared without tolerance: no trace of the zoom may stay in the scale.
        Assert.Equal(1f, backdrop.Transform.LossyScale.X);
        Assert.Equal(10f + 3f + 4f * 0.5f, hills.Transform.Position.X, 4);
    }
}
