using System.Numerics;
using Zarvo.Game.Camera;
using Zarvo.Platform;

namespace Zarvo.Game.Tests.Camera;

public class CameraShakeTests
{
    private static (Engine Engine, GameObject Camera) NewCamera(Quaternion rotation)
    {
        var engine = new Engine(new EngineOptions { Seed = 7 });
        var cam = engine.CreateObject("Main Camera Day");
        cam.Transform.Rotation = rotation;
        return (engine, cam);
    }

    [Fact]
    public void ShakeRuns20FramesWithShrinkingBoundsAndClearsShakingOnThe21st()
    {
        var (engine, cam) = NewCamera(Quaternion.Identity);
        var shake = cam.AddComponent<CameraShake>();
        engine.Frame(); // first frame: nothing to do yet
        Assert.Equal(Quaternion.Identity, cam.Transform.Rotation);

        shake.DoShake();
        Assert.True(shake.Shaking);
        var last = cam.Transform.Rotation;
        for (var frame = 0; frame < 20; frame++)
        {
            var bound = 0.2f - 0.01f * frame;
            engine.Frame();
            var r = cam.Transform.Rotation;
            Assert.InRange(r.X, -bound * 0.1f - 1e-6f, bound * 0.1f + 1e-6f);
            Assert.InRange(r.Y, -bound * 0.2f - 1e-6f, bound * 0.2f + 1e-6f);
            Assert.Equal(0f, r.Z);
            Assert.Equal(1f, r.W);
            Assert.NotEqual(last, r);
            Assert.True(shake.Shaking, $"still shaking in frame {frame + 1}");
            last = r;
        }
        Assert.True(shake.Intensity < 0 && shake.Intensity > -1e-6f, $"intensity ends just below zero, was {shake.Intensity}");

        engine.Frame(); // the 21st frame
        Assert.False(shake.Shaking);
        Assert.Equal(last, cam.Transform.Rotation); // the last jitter stays
        engine.Frame();
        Assert.Equal(last, cam.Transform.Rotation);
    }

    [Fact]
    public void ARestartTakesTheJitteredRotationAsItsBase()
    {
        var (engine, cam) = NewCamera(Quaternion.Identity);
        var shake = cam.AddComponent<CameraShake>();
        shake.DoShake();
        for (var i = 0; i < 5; i++) engine.Frame();
        var jittered = cam.Transform.Rotation;
        shake.DoShake();
        engine.Frame();
        var r = cam.Transform.Rotation;
        Assert.InRange(r.X - jittered.X, -0.02f - 1e-6f, 0.02f + 1e-6f);
        Assert.InRange(r.Y - jittered.Y, -0.04f - 1e-6f, 0.04f + 1e-6f);
        for (var i = 0; i < 25; i++) engine.Frame();
        Assert.False(shake.Shaking);
        Assert.NotEqual(Quaternion.Identity, cam.Transform.Rotation);
    }

    [Theory]
    [InlineData(0f, false)]
    [InlineData(-1f, false)]
    [InlineData(0.5f, true)]
    public void SteadyShakeRunsOnlyWithAPositiveIntensityAndZeroesZ(float intensity, bool moves)
    {
        var start = new Quaternion(0.1f, 0.2f, 0.3f, 0.9f);
        var (engine, cam) = NewCamera(start);
        var shake = cam.AddComponent<CameraShake2>();
        shake.ShakeIntensity = intensity;
        for (var frame = 0; frame < 100; frame++)
        {
            engine.Frame();
            var r = cam.Transform.Rotation;
            if (!moves)
            {
                Assert.Equal(start, r);
                continue;
            }
            Assert.Equal(0f, r.Z);
            Assert.InRange(r.X, start.X - 0.1f - 1e-6f, start.X + 0.1f + 1e-6f);
            Assert.InRange(r.Y, start.Y - 0.1f - 1e-6f, start.Y + 0.1f + 1e-6f);
            Assert.InRange(r.W, start.W - 0.1f - 1e-6f, start.W + 0.1f + 1e-6f);
        }
    }
}
