/*
 * Drives two flight components, RaibaFlyingControls and RaibaGlidingControls, in small hand-built
 * scenes and checks the speeds, animations and objects that result. Each test calls its class's
 * Make for a fresh scene, advances it and reads the state back. Two clocks matter: Step and Steps
 * advance physics by 0.02 s at a time, while Frames advances game frames of 1/60 s, by which the
 * animation and the delayed death screen are timed. The flying hero's speed is set in a step and
 * the glider's in a frame, so the expected numbers depend on which of the two a test advances.
 */
using System.Numerics;
using Zarvo.Game.Camera;
using Zarvo.Game.Flight;
using Zarvo.Game.Tests.Hero;
using Zarvo.Platform;

namespace Zarvo.Game.Tests.Flight;

public class RaibaFlyingControlsTests
{
    /// <summary>
    /// The scene and the objects the tests read back. The fields stay null until the builder inside
    /// Make has run; Body and Figure are looked up on the hero at each use, so they need Raiba to
    /// be set.
    /// </summary>
    private sealed class Rig
    {
        public SimpleScene Scene = null!;
        public RaibaFlyingControls Raiba = null!;
        public GameObject Panel = null!;
        public GameObject Blast = null!;
        public CameraShake Shake = null!;
        public Rigidbody2D Body => Raiba.GetComponent<Rigidbody2D>()!;
        public SkeletonAnimation Figure => Raiba.GetComponent<SkeletonAnimation>()!;
    }

    /// <summary>
    /// Builds the scene in the SimpleScene callback. The callback works through s because rig.Scene
    /// is assigned only once the constructor returns. The mass is a parameter because forces are
    /// divided by it in the expected speeds.
    /// </summary>
    private static Rig Make(bool touchEnabled = true, float mass = 4f)
    {
        var rig = new Rig();
        rig.Scene = new SimpleScene(s =>
        {
            var e = s.Engine;
            e.Assets.ContentRoot = GameBoot.DefaultContentRoot;
            RenderingContent.Register(e);
            AnimationContent.Register(e);
            var cam = e.CreateObject("Main Camera");
            rig.Shake = cam.AddComponent<CameraShake>();
            rig.Panel = e.CreateObject("Death Screen");
            // Hidden from the start, so that a test finding it active knows the hit has shown it.
            rig.Panel.SetActive(false);
            // A template does not count as an object of the scene: one hit gives a count of one
            // Blast, two hits a count of two.
            rig.Blast = e.CreateTemplate("Blast");
            var go = s.Body("Raiba", new Vector2(0, 5), mass: mass);
            var figure = go.AddComponent<SkeletonAnimation>();
            figure.skeletonDataAsset = e.Assets.Get<SkeletonData>("flight_raiba");
            figure.animationName = "Skate";
            var f = go.AddComponent<RaibaFlyingControls>();
            f.touchEnabled = touchEnabled;
            f.propelMan = go;
            f.toonBlast = rig.Blast;
            f.cam = rig.Shake;
            f.DeathScreenPanel = rig.Panel;
            // The hero is activated last, when its fields are filled in, so the component never
            // starts with its panel, blast or camera missing.
            e.Activate(go);
            rig.Raiba = f;
        });
        return rig;
    }

    [Fact]
    public void TheHorizontalSpeedIsHeldAtMoveTimesMaxSpeedWhateverPushesTheHero()
    {
        var rig = Make();
        rig.Scene.Steps(3);
        Assert.Equal(3.2f * 3.2f, rig.Body.velocity.X, 3);
        // Throws the hero backwards by speed and by force at once. The speed is overwritten, so
        // only the force shows in the next result: 500 × 0.02 ÷ 4 = 2.5, which leaves 10.24 − 2.5
        // = 7.74.
        rig.Body.velocity = new Vector2(-30, 0);
        rig.Body.AddForce(new Vector2(-500, 0));
        rig.Scene.Step();
        // The push acts within the step, after the speed was set; the next step sets it again.
        Assert.Equal(10.24f - 500f * 0.02f / 4f, rig.Body.velocity.X, 3);
        rig.Scene.Step();
        Assert.Equal(10.24f, rig.Body.velocity.X, 3);
    }

    [Fact]
    public void HoldingTheClimbControlRaisesTheHeroAndReleasingLetsItFallFromItsSpeed()
    {
        var rig = Make();
        rig.Scene.Steps(2);
        rig.Raiba.onPDown();
        Assert.Equal(60f, rig.Raiba.jumpForce);
        // The two steps before the press have already given a fall of 2 × 0.02 × 9.81 = 0.39.
        // Twenty steps of climbing add 20 × 0.02 × 5.19 = 2.08, so about 1.68 upwards is expected.
        rig.Scene.Steps(20);
        // 60 ÷ 4 = 15 up against 9.81 down each step.
        Assert.Equal(20 * 0.02f * (15f - 9.81f) - 2 * 0.02f * 9.81f, rig.Body.velocity.Y, 1);
        rig.Raiba.onPUp();
        Assert.Equal(0f, rig.Raiba.jumpForce);
        var vy = rig.Body.velocity.Y;
        rig.Scene.Step();
        Assert.Equal(vy - 9.81f * 0.02f, rig.Body.velocity.Y, 3);
    }

    [Theory]
    [InlineData(false, true)]   // touches off: the control does nothing
    [InlineData(true, false)]   // flying off: nor then
    public void TheClimbControlWorksOnlyWhileTouchesAndFlyingAreOn(bool touchEnabled, bool canGlide)
    {
        var rig = Make(touchEnabled);
        rig.Raiba.canGlide = canGlide;
        rig.Scene.Steps(2);
        rig.Raiba.onPDown();
        Assert.Equal(0f, rig.Raiba.jumpForce);
        // Set by hand, because after a refused press the force is 0 anyway and a release that
        // wrongly cleared it would go unnoticed.
        rig.Raiba.jumpForce = 60f;
        rig.Raiba.onPUp();
        Assert.Equal(60f, rig.Raiba.jumpForce);
    }

    [Fact]
    public void FireBulletsPlaysTheShotAndQueuesTheSkateOneSecondOn()
    {
        var rig = Make();
        rig.Scene.Frames(2);
        rig.Raiba.FireBullets();
        var state = rig.Figure.AnimationState;
        var current = state.GetCurrent(0)!;
        Assert.Equal("Skate Shoot", current.Name);
        Assert.False(current.Loop);
        Assert.Equal("Skate", current.Next!.Name);
        Assert.True(current.Next.Loop);
        // 55 frames are about 0.92 s, still inside the shot's second; the 10 after them bring it
        // to about 1.08 s, past the change to the queued skate.
        rig.Scene.Frames(55);
        Assert.Equal("Skate Shoot", state.GetCurrent(0)!.Name);
        rig.Scene.Frames(10);
        Assert.Equal("Skate", state.GetCurrent(0)!.Name);
    }

    [Fact]
    public void ADroneHitBurstsItHidesTheHeroShakesAndShowsTheDeathScreenAMomentLater()
    {
        var rig = Make();
        rig.Scene.Steps(2);
        var x = rig.Raiba.Transform.Position.X;
        // Both areas lie on the hero at the same spot and differ in name and tag, so the Bird
        // surviving shows that touching the hero is not enough to burst.
        rig.Scene.Area("Drone", "Enemy", new Vector2(x + 0.3f, 5.8f));
        rig.Scene.Area("Bird", "Untagged", new Vector2(x + 0.3f, 5.8f));
        rig.Scene.Step();
        Assert.Equal(1, rig.Scene.CountLog("Raiba hit drone"));
        Assert.Equal(0, rig.Scene.CountObjects("Drone"));
        Assert.Equal(1, rig.Scene.CountObjects("Blast"));
        Assert.Equal(1, rig.Scene.CountObjects("Bird"));
        Assert.False(rig.Figure.Enabled);
        Assert.True(rig.Shake.Shaking);
        Assert.False(rig.Panel.ActiveSelf);
        rig.Scene.Frames(10);     // 0.2 s of game time is 12 frames: not yet after 10...
        Assert.False(rig.Panel.ActiveSelf);
        rig.Scene.Frames(4);      // ...shown by the 14th
        Assert.True(rig.Panel.ActiveSelf);
        // The hero's body flies on.
        Assert.Equal(10.24f, rig.Body.velocity.X, 3);
    }

    /// <summary>
    /// The hit leaves the hero's body moving and still able to collide. At 10.24 a second, 12 steps
    /// carry it about 2.46 forward, enough to reach the second drone 2 ahead.
    /// </summary>
    [Fact]
    public void ASecondDroneWhileAlreadyHitBurstsToo()
    {
        var rig = Make();
        rig.Scene.Steps(2);
        var x = rig.Raiba.Transform.Position.X;
        rig.Scene.Area("Drone", "Enemy", new Vector2(x + 0.3f, 5.8f));
        rig.Scene.Area("Drone", "Enemy", new Vector2(x + 2f, 5.8f));
        rig.Scene.Steps(12);
        Assert.Equal(2, rig.Scene.CountLog("Raiba hit drone"));
        Assert.Equal(2, rig.Scene.CountObjects("Blast"));
    }
}

public class RaibaGlidingControlsTests
{
    /// <summary>
    /// The glider can be returned straight away because SimpleScene runs the callback before its
    /// constructor ends.
    /// </summary>
    private static (SimpleScene, RaibaGlidingControls) Make()
    {
        RaibaGlidingControls glider = null!;
        var scene = new SimpleScene(s =>
        {
            var go = s.Body("Raiba", new Vector2(0, 5), gravityScale: 5f);
            glider = go.AddComponent<RaibaGlidingControls>();
            s.Engine.Activate(go);
        });
        return (scene, glider);
    }

    [Fact]
    public void EveryFrameTheGlideIsFiveToTheRightWithNoVerticalSpeed()
    {
        var (scene, glider) = Make();
        var body = glider.GetComponent<Rigidbody2D>()!;
        scene.Frames(3);
        Assert.Equal(new Vector2(5, 0), body.velocity);
        var y = glider.Transform.Position.Y;
        // 60 frames are one second, or about 50 steps. Each step gravity adds 9.81 × 5 × 0.02 =
        // 0.98 of fall before a frame clears it, so a step sinks about 0.02 and the second about
        // 0.98.
        scene.Frames(60);
        // Gravity acts only within a step: the hero sinks slowly instead of falling.
        var sunk = y - glider.Transform.Position.Y;
        Assert.InRange(sunk, 0.5f, 1.2f);
        body.velocity = new Vector2(-20, 30);
        scene.Frames(1);
        Assert.Equal(new Vector2(5, 0), body.velocity);
    }

    [Fact]
    public void APushLiftsTheHeroOnlyUntilTheNextFrameAndStopWritesItsLineOnly()
    {
        var (scene, glider) = Make();
        scene.Frames(3);
        glider.stopGliding();
        Assert.Equal(1, scene.CountLog("Gliding Stopped"));
        // The count matches whole lines: "Gliding Stopped" is in the log by now and must not count
        // as "Gliding".
        Assert.Equal(0, scene.CountLog("Gliding"));
        var y = glider.Transform.Position.Y;
        glider.startGliding();
        Assert.Equal(1, scene.CountLog("Gliding"));
        scene.Step();
        scene.Frames(1);
        var lifted = glider.Transform.Position.Y - y;
        // Gravity takes about 0.98 off that 20, and 19.02 × 0.02 is a lift of about 0.38.
        Assert.InRange(lifted, 0.2f, 0.45f);   // 1000 × 0.02 = 20 up for one step, then reset
        Assert.Equal(0f, glider.GetComponent<Rigidbody2D>()!.velocity.Y);
    }
}
