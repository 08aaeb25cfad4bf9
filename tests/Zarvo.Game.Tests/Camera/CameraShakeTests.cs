/*
 * Checks two camera shakes frame by frame: CameraShake, which is started by DoShake and dies down,
 * and CameraShake2, which runs for as long as its intensity is positive. The first class reads the
 * rotation the shakes write to the transform. The second compares that rotation with the one the
 * camera draws, which the player's cameraShake setting can hold still. Engines are seeded, so the
 * random jitter repeats from run to run and two runs can be compared exactly.
 */
using System.Numerics;
using Zarvo.Game.Camera;
using Zarvo.Platform;

namespace Zarvo.Game.Tests.Camera;

public class CameraShakeTests
{
    /// <summary>
    /// The rotation is set before a shake component is added, so the shake finds it as its starting
    /// point.
    /// </summary>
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
            // The intensity starts at 0.2 and loses 0.01 a frame. X may move by a tenth of it and
            // Y by a fifth: 0.02 and 0.04 in the first frame, 0.001 and 0.002 in the twentieth.
            // The extra 1e-6 allows for float rounding.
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
        // Twenty float subtractions of 0.01 from 0.2 end a hair below zero rather than on it. The
        // next frame therefore finds no positive intensity and only clears Shaking, which is why
        // the flag lasts one frame longer than the movement.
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
        // Five frames leave the shake unfinished, so the second DoShake interrupts it while the
        // camera is off its starting rotation.
        for (var i = 0; i < 5; i++) engine.Frame();
        var jittered = cam.Transform.Rotation;
        shake.DoShake();
        engine.Frame();
        var r = cam.Transform.Rotation;
        // The full first-frame bounds, 0.02 and 0.04, apply again, but around the jittered
        // rotation and not around the identity.
        Assert.InRange(r.X - jittered.X, -0.02f - 1e-6f, 0.02f + 1e-6f);
        Assert.InRange(r.Y - jittered.Y, -0.04f - 1e-6f, 0.04f + 1e-6f);
        // With the frame above this makes 26, more than the 21 a restarted shake needs to finish.
        // The camera then keeps an offset, since nothing turns it back to where it began.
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
        // All four parts are non-zero, so a zeroed Z shows up and an untouched rotation can be
        // told from the identity.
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
                // Without a positive intensity the rotation is not written at all, so even Z keeps
                // its 0.3.
                Assert.Equal(start, r);
                continue;
            }
            Assert.Equal(0f, r.Z);
            // The reach is a fifth of the intensity, 0.5 × 0.2 = 0.1, on X, Y and W. It is
            // measured from the start in all 100 frames, so a jitter that added up from frame to
            // frame would soon leave the range.
            Assert.InRange(r.X, start.X - 0.1f - 1e-6f, start.X + 0.1f + 1e-6f);
            Assert.InRange(r.Y, start.Y - 0.1f - 1e-6f, start.Y + 0.1f + 1e-6f);
            Assert.InRange(r.W, start.W - 0.1f - 1e-6f, start.W + 0.1f + 1e-6f);
        }
    }
}

/// <summary>
/// Compares two runs that differ only in the cameraShake setting: what is written to the transform
/// must match, and only what is drawn may differ.
/// </summary>
public class ReducedMotionTests
{
    /// <summary>Two shakes of the hit camera and a steady shake, frame by frame: the rotations written and the picture drawn.</summary>
    private static (List<Quaternion> Written, List<Quaternion> Drawn, List<string> Log) Run(bool cameraShake)
    {
        // Both runs use the same seed, so a random draw more or less in one of them would show as
        // a different rotation.
        var engine = new Engine(new EngineOptions { Seed = 11 });
        PlayerSettings.Of(engine).cameraShake = cameraShake;
        var cam = engine.CreateObject("Main Camera Day");
        var start = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.1f);
        cam.Transform.Rotation = start;
        var camera = cam.AddComponent<Platform.Camera>();
        var shake = cam.AddComponent<CameraShake>();
        var written = new List<Quaternion>();
        var drawn = new List<Quaternion>();
        engine.Frame();
        for (var frame = 0; frame < 60; frame++)
        {
            // The restarted shake moves the camera in frames 8 to 27 and clears its flag in frame
            // 28. The remaining frames up to 59 record the last jitter standing still.
            if (frame is 0 or 8) shake.DoShake(); // the second restarts the first from its jitter
            engine.Frame();
            written.Add(cam.Transform.Rotation);
            drawn.Add(camera.DrawRotation);
        }
        // The steady shake begins on a camera that still holds the last jitter of the hit shake,
        // so the drawn rotation has to see through both.
        var steady = cam.AddComponent<CameraShake2>();
        steady.ShakeIntensity = 0.05f;
        for (var frame = 0; frame < 10; frame++)
        {
            engine.Frame();
            written.Add(cam.Transform.Rotation);
            drawn.Add(camera.DrawRotation);
        }
        // Something other than a shake turning the camera is drawn as ever.
        var turned = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.3f);
        // The steady shake is switched off first; otherwise it would write over the new rotation
        // in the same frame.
        steady.Enabled = false;
        cam.Transform.Rotation = turned;
        engine.Frame();
        written.Add(cam.Transform.Rotation);
        drawn.Add(camera.DrawRotation);
        return (written, drawn, engine.Log.Lines.ToList());
    }

    [Fact]
    public void WithShakingOffTheShakesRunAsEverButThePictureStaysStill()
    {
        var on = Run(cameraShake: true);
        var off = Run(cameraShake: false);

        // The rules' side is the same to the last bit: the same rotations, the same random draws, the same log.
        Assert.Equal(on.Written, off.Written);
        Assert.Equal(on.Log, off.Log);

        // The camera draws a normalized rotation, so expected values go through the same Normalize
        // to compare exactly.
        var start = Platform.Camera.Normalize(Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.1f));
        // Proves that the shake reaches the picture when it is allowed to; without this, shakes
        // that did nothing would pass.
        Assert.NotEqual(start, on.Drawn[0]);
        // Shaking off: every shaken frame, and those after the shake left its last jitter, draw the start.
        for (var i = 0; i < off.Drawn.Count - 1; i++) Assert.Equal(start, off.Drawn[i]);
        // The last of the 71 entries is the turn made by the test itself, which is why the loop
        // above stops one short.
        Assert.Equal(Platform.Camera.Normalize(Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.3f)), off.Drawn[^1]);
        // Shaking on, the picture is the rotation itself.
        for (var i = 0; i < on.Drawn.Count; i++) Assert.Equal(Platform.Camera.Normalize(on.Written[i]), on.Drawn[i]);
    }
}
