/*
 * Exercises the capsule launcher through `LaunchRig`, which supplies the scene, a simulated finger
 * and the texts. The launcher moves through phases in a fixed order: a first press sweeps the aim,
 * a second slides the capsule to set the force, `LaunchCapsule` pushes it off, and a finger then
 * down breaks it up so that the character flies until the fuel is gone and goes on by foot. Tests
 * must pass through the earlier phases, by hand or with `ThroughToLaunch` and `ThroughToFlying`.
 * `Frames` advances game frames at 60 a second, while `Step` advances physics by 0.02 seconds. The
 * last class drives the same launcher with a key in place of the finger.
 */
using System.Numerics;
using Zarvo.Platform;

namespace Zarvo.Game.Tests.Launch;

/// <summary>
/// The callback given to `LaunchRig` adjusts the launcher before the first frame has run, which is
/// how tests move limits out of the way or shorten the fuel.
/// </summary>
public class SetRotationAngleTests
{
    /// <summary>
    /// Maps an angle in 0 to 360 onto −180 to 180, so a sweep below zero can be compared directly:
    /// 340 becomes −20, while 180 stays 180.
    /// </summary>
    private static float Signed(float degrees) => degrees > 180 ? degrees - 360 : degrees;

    [Fact]
    public void TheTextsStartAtTheirFirstValuesAndTheClockTextFollowsGameTime()
    {
        var rig = new LaunchRig(r => r.Launcher.touchEnabled = false);
        rig.Scene.Frames(1);
        Assert.Equal("Fuel Meter: 200", rig.Fuel.text);
        Assert.Equal("Distance Covered: 0 m", rig.DistanceText.text);
        rig.Scene.Frames(30);
        // The expected text is built with the invariant culture, so the decimal mark does not
        // depend on the machine. The inequality that follows rules out a clock stuck at its first
        // value.
        Assert.Equal("Elapsed Time: " + rig.Engine.Time.Time.ToString(System.Globalization.CultureInfo.InvariantCulture) + " secs", rig.Time.text);
        Assert.NotEqual("Elapsed Time: 0 secs", rig.Time.text);
    }

    /// <summary>
    /// A full press and release goes by, yet `FirstTouch` stays true: the launcher is still waiting
    /// for its aiming touch, and the capsule's parent has not turned.
    /// </summary>
    [Fact]
    public void WithTouchesOffNoFingerDoesAnything()
    {
        var rig = new LaunchRig(r => r.Launcher.touchEnabled = false);
        rig.Scene.Frames(1);
        rig.Down();
        rig.Scene.Frames(60);
        rig.Up();
        rig.Scene.Frames(1);
        Assert.False(rig.Launcher.Touched);
        Assert.True(rig.Launcher.FirstTouch);
        Assert.Equal(0f, rig.ZDegrees(rig.Capsule.Transform.Parent!.GameObject), 3);
    }

    [Fact]
    public void AHeldFingerSweepsThePointerAtTheSetPaceAndTurnsAtTheLimit()
    {
        var rig = new LaunchRig();
        var pointer = rig.Launcher.GameObject;
        rig.Scene.Frames(1);
        rig.Down();
        rig.Scene.Frames(60);
        // 5 degrees a second toward +20.
        Assert.Equal(5f, Signed(rig.ZDegrees(pointer)), 1);
        // Counting starts at 60 for the frames already run, so the total compares with 20 / 5 = 4
        // seconds, or 240 frames. The cap of 400 makes a sweep that does not turn fail rather than
        // hang.
        var frames = 60;
        while (rig.Launcher.Direction == 1 && frames < 400) { rig.Scene.Frames(1); frames++; }
        // 20 degrees take 240 frames; at the limit the sweep turns back toward −20.
        Assert.InRange(frames, 239, 242);
        // Equal to the engine's tolerance of rotations: within two tenths of a degree.
        Assert.InRange(Signed(rig.ZDegrees(pointer)), 19.8f, 20.001f);
        Assert.True(rig.Launcher.ReachedLimit);
        // 120 frames at 5 degrees a second take 10 off the 20 just reached.
        rig.Scene.Frames(120);
        Assert.Equal(10f, Signed(rig.ZDegrees(pointer)), 0);
        // Lifting the finger freezes the aim and begins the power phase.
        rig.Up();
        rig.Scene.Frames(1);
        var aimed = rig.ZDegrees(pointer);
        Assert.False(rig.Launcher.FirstTouch);
        Assert.True(rig.Launcher.SecondTouch);
        // The second press belongs to the power phase, so the pointer must keep exactly the angle
        // it had at the lift.
        rig.Down();
        rig.Scene.Frames(30);
        Assert.Equal(aimed, rig.ZDegrees(pointer));
    }

    [Fact]
    public void ThePowerSlideGoesBackAndForthChangingTheForceByAHundredthAFrame()
    {
        var rig = new LaunchRig();
        rig.Scene.Frames(1);
        rig.Tap();                       // aiming ends at once: no sweep, reachedLimit false
        rig.Down();
        rig.Scene.Frames(30);
        // Toward +x at 2 units a second, each frame taking 0.01 from the force.
        Assert.Equal(1f, rig.Capsule.Transform.LocalPosition.X, 2);
        // 30 frames at 0.01 bring the starting force of 2 down to 1.7.
        Assert.Equal(2f - 0.3f, rig.Launcher.Force, 3);
        Assert.False(rig.Follow.camCanMove);
        rig.Scene.Frames(40);            // turned at the right end; now toward −x, raising the force
        Assert.True(rig.Launcher.ReachedLimit);
        // If the slide turns at frame t, then after 70 frames x is about (2t − 70) / 30 and the
        // force about 2.7 − 0.02t. Both assertions therefore hold only for a turn before frame 50.
        Assert.True(rig.Capsule.Transform.LocalPosition.X < 1f);
        Assert.True(rig.Launcher.Force > 1.7f);
        rig.Up();
        rig.Scene.Frames(1);
        // Lifting the finger only starts the countdown; the launch itself waits for
        // `LaunchCapsule`, which the tests call directly.
        Assert.True(rig.Countdown.ActiveSelf);
        Assert.False(rig.Launcher.SecondTouch);
        Assert.False(rig.Launcher.Launched);
    }

    /// <summary>
    /// With the right end moved out to 100, the slide covers only 10 units in 300 frames and does
    /// not turn. The force falls by 3, from 2 to about −1, and its sign carries through to the
    /// push.
    /// </summary>
    [Fact]
    public void ALongSlideTowardPlusXDrivesTheForceBelowZero()
    {
        var rig = new LaunchRig(r => r.Launcher.maxPosition = new Vector2(100, 0));
        rig.Scene.Frames(1);
        rig.Tap();
        rig.Down();
        rig.Scene.Frames(300);
        Assert.True(rig.Launcher.Force < 0);
        rig.Up();
        rig.Scene.Frames(1);
        rig.Launcher.LaunchCapsule();
        rig.Scene.Step();
        rig.Scene.Step();
        Assert.True(rig.Capsule.GetComponent<Rigidbody2D>()!.velocity.X < 0, "a negative power pushes the capsule backward");
    }

    [Fact]
    public void LaunchingAddsABodyAndAnEdgeOncePushesAlongTheAimAndRetunesTheCamera()
    {
        var rig = new LaunchRig();
        rig.Scene.Frames(1);
        rig.Down();
        rig.Scene.Frames(240);           // aim up to 20°
        rig.Up();
        rig.Scene.Frames(1);
        rig.Tap();
        rig.Launcher.LaunchCapsule();
        var body = rig.Capsule.GetComponent<Rigidbody2D>()!;
        // Body and collider are there as soon as the call returns, before any physics step; only
        // the push needs a step to show as speed.
        Assert.NotNull(rig.Capsule.GetComponent<EdgeCollider2D>());
        Assert.Equal(1f, body.drag);
        Assert.True(rig.Follow.camCanMove);
        Assert.False(rig.Follow.zoom);
        Assert.Equal(2.5f, rig.Follow.offsetX);
        Assert.True(rig.Launcher.Launched && rig.Launcher.CanDismantle);
        rig.Scene.Step();
        // 2 × 350 = 700 along the tilted x axis: 14 units a second for a body of mass 1.
        var v = body.velocity;
        // One step of gravity, 9.81 × 0.02, is added back so that the angle is that of the push
        // alone and can be compared with the 20 degrees aimed.
        var angle = MathF.Atan2(v.Y + 9.81f * 0.02f, v.X) * Mathx.Rad2Deg;
        Assert.InRange(angle, 18f, 22f);
        // 700 × 0.02 gives 14. Drag takes about 2 percent, leaving near 13.7, which still rounds
        // to 14.
        Assert.Equal(14f, new Vector2(v.X, v.Y + 9.81f * 0.02f).Length(), 0);

        rig.Launcher.LaunchCapsule();    // again: no second body, but a second push
        Assert.Single(rig.Capsule.GetComponents<Rigidbody2D>());
        Assert.Single(rig.Capsule.GetComponents<Collider2D>());
        var before = body.velocity.Length();
        rig.Scene.Step();
        // The second push is worth about 14 again; the margin of 10 leaves room for gravity, drag
        // and the tilt.
        Assert.True(body.velocity.Length() > before + 10f);
    }

    /// <summary>
    /// Distance is a count of frames, not a measured length: ten frames after the launch read as 10
    /// m.
    /// </summary>
    [Fact]
    public void TheDistanceCountsEveryFrameFromTheLaunch()
    {
        var rig = new LaunchRig();
        rig.ThroughToLaunch();
        rig.Scene.Frames(10);
        Assert.Equal(10, rig.Launcher.Distance);
        Assert.Equal("Distance Covered: 10 m", rig.DistanceText.text);
    }

    [Fact]
    public void AFingerDownAtTheLaunchDismantlesTheCapsuleAtTheNextStep()
    {
        var rig = new LaunchRig();
        rig.Scene.Frames(1);
        rig.Tap();
        rig.Tap();
        // Two taps use up the aim and the power phase, so this third press is simply a finger held
        // down when the launch comes. The launch sets `CanDismantle`, and the next physics step
        // acts on it and clears it.
        rig.Down();
        rig.Scene.Frames(1);
        rig.Launcher.LaunchCapsule();
        rig.Scene.Step();
        foreach (var piece in rig.Pieces)
        {
            var body = piece.GetComponent<Rigidbody2D>()!;
            Assert.NotNull(piece.GetComponent<PolygonCollider2D>());
            // One tuple comparison checks gravity scale, angular drag and mass together, and a
            // failure prints all three.
            Assert.Equal((1f, 1f, 2f), (body.gravityScale, body.angularDrag, body.mass));
        }
        var box = rig.Char.GetComponent<BoxCollider2D>()!;
        Assert.Equal(new Vector2(-0.2332335f, 0.1773131f), box.offset);
        Assert.Equal(new Vector2(2.262065f, 1.05932f), box.size);
        Assert.NotNull(rig.CharBody);
        Assert.True(rig.Launcher.canGlide);
        Assert.False(rig.Launcher.CanDismantle);
        Assert.False(rig.Building.ActiveSelf);
        Assert.Equal(13f, rig.Follow.ZoomOut);
        Assert.Equal(2.3f, rig.Follow.offsetX);
        // The pieces and the character are thrown clear of the capsule, not carried by it.
        Assert.Null(rig.Char.Transform.Parent);
        // 20 steps are 0.4 seconds, enough for the throw to show in the height of the first piece.
        rig.Scene.Steps(20);
        Assert.True(rig.Pieces[0].Transform.Position.Y > 3f, "a piece is thrown upward");
    }

    /// <summary>
    /// `CanDismantle` is false, so the capsule did come apart, yet the full 200 on the meter shows
    /// that no flying step burned fuel.
    /// </summary>
    [Fact]
    public void ACharacterThatAlreadyHasABodyNeverFlies()
    {
        var rig = new LaunchRig(charHasBody: true);
        rig.ThroughToFlying();
        Assert.False(rig.Launcher.canGlide);
        Assert.False(rig.Launcher.CanDismantle);
        Assert.Equal("Fuel Meter: 200", rig.Fuel.text);
    }

    [Fact]
    public void FlyingHoldsTheSpeedBurnsFuelAndRunsOutOnThe2000thStep()
    {
        // The ceiling is raised to 1000 so that the height limit does not interfere during the
        // long flight.
        var rig = new LaunchRig(r => r.Launcher.maxY = 1000);
        rig.ThroughToLaunch();
        rig.Down();
        while (rig.Launcher.CanDismantle) rig.Scene.Frames(1);
        // The fuel of 200 lasts 2000 steps, 0.1 a step. This is the time of the step that broke up
        // the capsule, which counts as the first flying step.
        var firstFlyingStep = rig.Engine.Time.FixedTime;
        rig.Up();
        var body = rig.CharBody!;
        rig.Scene.Steps(50);
        // Held at 5 before each step; the drag of 1 takes its share within the step.
        Assert.Equal(5f * 0.98f, body.velocity.X, 3);
        Assert.True(body.freezeRotation);
        Assert.Equal(1f, body.mass);
        // Derives the step number from physics time, so it stays right however many steps the
        // frames above ran. The added 1 includes the first flying step itself.
        int FlyingSteps() => (int)MathF.Round((rig.Engine.Time.FixedTime - firstFlyingStep) / 0.02f) + 1;
        while (FlyingSteps() < 1999) rig.Scene.Step();
        // After 1999 steps a last tenth of fuel remains, so the flight must still be on and
        // nothing logged; the next step ends it.
        Assert.True(rig.Launcher.canGlide);
        Assert.Equal(0, rig.Engine.Log.Count("fuel is zero...."));
        rig.Scene.Step();
        Assert.False(rig.Launcher.canGlide);
        Assert.True(rig.Launcher.canJump);
        Assert.Equal(0f, rig.Launcher.fuel);
        Assert.Equal("Fuel Meter: 0", rig.Fuel.text);
        Assert.Equal(1, rig.Engine.Log.Count("fuel is zero...."));
        Assert.True(rig.Anim.GetBool("IsFalling"));
        Assert.False(rig.Anim.GetBool("IsFlying"));
        // On foot at half speed (set before each step; drag and the ground's friction take a little).
        Assert.InRange(body.velocity.X, 2.2f, 2.5f);
        rig.Scene.Steps(20);
        Assert.InRange(body.velocity.X, 2.2f, 2.5f);
    }

    /// <summary>
    /// On a screen 1280 wide the dead strip lies strictly between 1170 and 1270: 1170 and 1270
    /// climb, 1171 and 1220 do not.
    /// </summary>
    [Theory]
    [InlineData(640f, true)]
    [InlineData(1280f - 110f, true)]    // the strip's edges still climb
    [InlineData(1280f - 10f, true)]
    [InlineData(1280f - 60f, false)]    // inside the strip near the right edge: no thrust
    [InlineData(1280f - 109f, false)]
    public void OnlyAFingerRestingOutsideTheRightEdgeStripClimbs(float x, bool climbs)
    {
        var rig = new LaunchRig(r => r.Launcher.maxY = 1000);
        rig.ThroughToFlying();
        rig.Down(new Vector2(x, 300));
        rig.Scene.Frames(1);             // began: flying up, no thrust yet
        Assert.True(rig.Anim.GetBool("IsFlyingUp"));
        var vy = rig.CharBody!.velocity.Y;
        // Six frames ask for 180 in all, which over a step of 0.02 is about 3.6 units a second for
        // a mass of 1, before gravity and drag. That clears the margin of 1, while without thrust
        // the speed can only fall.
        rig.Scene.Frames(6);             // resting: 30 per frame, applied at the next steps
        var gain = rig.CharBody.velocity.Y - vy;
        if (climbs) Assert.True(gain > 1f, $"gain {gain}");
        else Assert.True(gain < 0f, $"gain {gain}");
        rig.Up();
        rig.Scene.Frames(1);
        Assert.False(rig.Anim.GetBool("IsFlyingUp"));
        Assert.True(rig.Anim.GetBool("IsFlying"));
    }

    [Fact]
    public void AMovingFingerGivesNoThrust()
    {
        var rig = new LaunchRig(r => r.Launcher.maxY = 1000);
        rig.ThroughToFlying();
        rig.Down(new Vector2(600, 300));
        rig.Scene.Frames(1);
        var vy = rig.CharBody!.velocity.Y;
        // The first pass repeats x = 600 and the later ones move on by 5 pixels each, up to 625.
        // Over these six frames a finger at rest would gain more than 1, so a drop in speed shows
        // the thrust is missing.
        for (var i = 0; i < 6; i++)
        {
            rig.Down(new Vector2(600 + i * 5, 300));
            rig.Scene.Frames(1);
        }
        Assert.True(rig.CharBody.velocity.Y < vy);
    }

    [Fact]
    public void ATouchEndingAfterTheLaunchCutsItsFrameShort()
    {
        var rig = new LaunchRig(r => r.Launcher.maxX = 1000);
        rig.ThroughToLaunch();
        rig.Scene.Frames(3);
        var d = rig.Launcher.Distance;
        rig.Down();
        rig.Scene.Frames(1);
        Assert.Equal(d + 1, rig.Launcher.Distance);
        rig.Up();
        rig.Scene.Frames(1);
        // The frame of the lift adds nothing (a flying step may add its own 1).
        var flyingSteps = rig.Launcher.canGlide ? 1 : 0;
        // The range starts at d + 1, the value before the lift, and leaves room above it for what
        // physics steps may add in the same frame.
        Assert.InRange(rig.Launcher.Distance, d + 1, d + 1 + flyingSteps + 1);
        var before = rig.Launcher.Distance;
        rig.Char.Transform.Position = new Vector3(-5, 5, 0);
        var logged = rig.Engine.Log.Count("Time to pause the game");
        rig.Down();
        rig.Scene.Frames(1);
        // With the character placed at x = −5, the frame of the press logs one line and the frame
        // of the lift adds none.
        Assert.Equal(logged + 1, rig.Engine.Log.Count("Time to pause the game"));
        rig.Up();
        rig.Scene.Frames(1);
        Assert.Equal(logged + 1, rig.Engine.Log.Count("Time to pause the game"));
        Assert.True(rig.Launcher.Distance > before);
    }

    /// <summary>
    /// Two fingers are set by index and only the second is lifted. That alone clears `Touched` and
    /// moves the launcher on to the power phase, although finger 0 never left the screen.
    /// </summary>
    [Fact]
    public void TheEndOfEitherOfTwoFingersClearsTheTouch()
    {
        var rig = new LaunchRig();
        rig.Scene.Frames(1);
        rig.Input.SetTouch(0, new Vector2(100, 100));
        rig.Input.SetTouch(1, new Vector2(900, 100));
        rig.Scene.Frames(2);
        Assert.True(rig.Launcher.Touched);
        rig.Input.EndTouch(1);
        rig.Scene.Frames(1);
        Assert.False(rig.Launcher.Touched);
        Assert.True(rig.Launcher.SecondTouch);
        var aimed = rig.ZDegrees(rig.Launcher.GameObject);
        rig.Scene.Frames(30);             // finger 0 is still down, but the sweep has stopped
        Assert.Equal(aimed, rig.ZDegrees(rig.Launcher.GameObject));
    }

    [Fact]
    public void OnFootTapsJumpOnceFromTheGroundAndOnceInTheAir()
    {
        // At 0.1 a step this fuel lasts two steps, so the walking phase begins almost at once
        // instead of after 2000.
        var rig = new LaunchRig(r => r.Launcher.fuel = 0.15f);
        rig.ThroughToFlying();
        Assert.True(rig.Launcher.canJump);
        // Before the first successful ground test no jump is possible.
        rig.Tap();
        Assert.False(rig.Anim.GetBool("IsJumping"));
        // Gives the character time to fall and land; the jump depends on a ground test that has
        // succeeded.
        rig.Scene.Frames(200);
        Assert.True(rig.Launcher.Grounded);

        rig.Tap();
        Assert.True(rig.Anim.GetBool("IsJumping"));
        Assert.False(rig.Anim.GetBool("InAir"));
        rig.Scene.Frames(4);
        Assert.True(rig.CharBody!.velocity.Y > 0);
        // The ground test still passes just after take-off, so the air jump is tried only when
        // `Grounded` has turned false.
        rig.Scene.Frames(6);
        Assert.False(rig.Launcher.Grounded);
        rig.Tap();                        // the air jump
        Assert.True(rig.Anim.GetBool("InAir"));
        Assert.True(rig.Launcher.DoubleJump);
        var vy = rig.CharBody.velocity.Y;
        rig.Tap();                        // used up
        rig.Scene.Frames(2);
        // A third jump would raise the vertical speed; a lower one means that only gravity acted.
        Assert.True(rig.CharBody.velocity.Y < vy);
        rig.Scene.Frames(300);
        Assert.True(rig.Launcher.Grounded);
        // Landing hands back the air jump.
        Assert.False(rig.Launcher.DoubleJump);
        rig.Tap();                        // "IsJumping" was never cleared: a later jump only sets "InAir"
        Assert.True(rig.Anim.GetBool("IsJumping"));
        Assert.True(rig.Anim.GetBool("InAir"));
    }

    /// <summary>
    /// The box holds even before a launch. Only the left and upper limits are crossed, so (−10, 20)
    /// is pulled to (−3, 8) within one frame.
    /// </summary>
    [Fact]
    public void TheCharacterIsKeptInsideTheBox()
    {
        var rig = new LaunchRig(r => { r.Launcher.minX = -3; r.Launcher.maxY = 8; });
        rig.Scene.Frames(2);
        rig.Char.Transform.Position = new Vector3(-10, 20, 0);
        rig.Scene.Frames(1);
        Assert.Equal(new Vector3(-3, 8, 0), rig.Char.Transform.Position);
    }

    [Fact]
    public void CoinsAddUpInTheirText()
    {
        var rig = new LaunchRig();
        rig.Scene.Frames(1);
        // The text is rewritten inside the call, so no frame has to run before it is read: 1 + 5
        // shows as 6.
        rig.Launcher.updateCoinsCount(1);
        rig.Launcher.updateCoinsCount(5);
        Assert.Equal("Coins Collected: 6", rig.Coins.text);
        Assert.Equal(6, rig.Launcher.CoinsCollected);
    }
}

/// <summary>
/// Checks that a key passes through the same touch phases as a finger, each change showing one
/// frame after the key itself changes.
/// </summary>
public class LaunchKeyFingerTests
{
    [Fact]
    public void AHeldKeyIsARestingFingerAndLettingGoLiftsIt()
    {
        var rig = new LaunchRig(r => r.Launcher.GameObject.AddComponent<Zarvo.Game.Launch.LaunchKeyFinger>());
        rig.Scene.Frames(1);
        rig.Input.SetKey(Key.Space, true);
        rig.Scene.Frames(2);             // put down in the first frame, seen beginning in the second
        Assert.Equal(TouchPhase.Began, rig.Input.GetTouch(0).Phase);
        Assert.True(rig.Launcher.Touched);
        rig.Scene.Frames(1);
        Assert.Equal(1, rig.Input.TouchCount);
        Assert.Equal(TouchPhase.Stationary, rig.Input.GetTouch(0).Phase);
        rig.Scene.Frames(58);
        // The key has been down for 61 frames and seen as a touch for about 60, so the aim is near
        // 5 degrees.
        Assert.True(Mathx.ZDegrees(rig.Launcher.Transform.Rotation) > 4f, "the held key swings the aim");
        rig.Input.SetKey(Key.Space, false);
        // The first frame lifts the finger and the second sees it as ended. One frame more and the
        // touch is gone from the list.
        rig.Scene.Frames(2);
        Assert.Equal(TouchPhase.Ended, rig.Input.GetTouch(0).Phase);
        Assert.False(rig.Launcher.Touched);
        Assert.True(rig.Launcher.SecondTouch);
        rig.Scene.Frames(1);
        Assert.Equal(0, rig.Input.TouchCount);
    }
}
