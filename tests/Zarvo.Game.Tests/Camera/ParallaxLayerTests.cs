using System.Numerics;
using Zarvo.Game.Camera;
using Zarvo.Platform;

namespace Zarvo.Game.Tests.Camera;

public class ParallaxLayerTests
{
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
        Assert.Equal(3 + moved.X * factor, p.X, 4);
        Assert.Equal(2 + moved.Y * factor * verticalFactor, p.Y, 4);
        Assert.Equal(0f, p.Z);
    }
}
