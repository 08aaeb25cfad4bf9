/*
 * Checks the first-frame setup, jumping, walking, crouching and ground contact against the
 * physics. Creating a HeroRig runs no frame, so preferences and statics set before the first
 * Frames or Settle call are what the hero's setup reads. Input methods such as StartMoving and
 * Jump change fields or add a push at once, while speed, facing and grounded follow in the next
 * physics step, so most tests call Step before they look at the body. ZarvoZero.CollectibleCount
 * and Utils.selectedChar are static and shared with other tests, which is why the class belongs to
 * the common collection.
 */
using System.Numerics;
using Zarvo.Game.Hero;
using Zarvo.Game.Progress;
using Zarvo.Platform;

namespace Zarvo.Game.Tests.Hero;

[Collection("GameStatics")]
public class HeroMotionTests
{
    [Fact]
    public void FirstFrameSetupHidesTheEndScreensPopupsAndShowsTheStoredBalance()
    {
        var rig = new HeroRig();
        // Two different numbers separate the sources: 42 is the stored balance and 7 the running
        // counter, and the texts must end up with the 7.
        rig.Engine.Prefs.SetInt("Coins", 42);
        ZarvoZero.CollectibleCount = 7;
        rig.Frames(1);
        foreach (var n in new[] { "ResumeButton", "SoundButton", "GameOverScreen", "DeathScreenPanel", "Star1", "Star2", "Star3", "TapToContinueButton", "Awesome", "Hero", "Saved" })
            Assert.False(rig.Ui[n].ActiveSelf, n + " should be hidden");
        Assert.True(rig.Ui["TapToMoveButton"].ActiveSelf);
        Assert.Same(rig.Ui["Saved"], rig.Hero.saved);
        Assert.Same(rig.Manager, rig.Hero.levelManager);
        Assert.Same(rig.HeroObject.GetComponent<ZarvoZero>(), rig.Manager.player);
        Assert.True(rig.ShotTemplate.GetComponent<MoveObject>()!.facingRight);
        // The first frame's per-frame step already shows the running counter instead of the balance.
        Assert.Equal("7", rig.Ui["CoinsText"].GetComponent<Text>()!.text);
        Assert.Equal("7", rig.Ui["ScoreText"].GetComponent<Text>()!.text);
    }

    [Theory]
    [InlineData(3, "hero_c3")]
    [InlineData(0, "hero_c0")]
    [InlineData(7, "hero_c0")]  // outside 0..4: the scene's skeleton stays
    [InlineData(-1, "hero_c0")]
    public void TheSelectedCostumeIsWornFromTheFirstFrame(int selected, string skeleton)
    {
        var rig = new HeroRig();
        // The choice has to be made before the first frame, when the costume is applied.
        Utils.selectedChar = selected;
        rig.Frames(1);
        Assert.Equal(skeleton, rig.Figure.skeletonDataAsset!.Name);
    }

    /// <summary>
    /// The ground state is refreshed only in a physics step, so the second call still finds the
    /// hero grounded and counts as another ground jump, leaving the air jump unused.
    /// </summary>
    [Fact]
    public void TwoJumpsBetweenStepsOnTheGroundBothPushAndNeitherIsTheAirJump()
    {
        var rig = new HeroRig();
        rig.Settle();
        var vy = rig.Body.velocity.Y;
        rig.Hero.Jump();
        rig.Hero.Jump();
        Assert.False(rig.Hero.doubleJump);
        Assert.Equal(2, rig.CountLog("Single Jump"));
        Assert.Equal("Jump", rig.Track(1));
        rig.Step();
        // Each push adds 700 × 0.02 / 1 = 14 to the vertical speed; gravity takes a little back.
        var g = 9.81f * 2.85f * 0.02f;
        // Two pushes give 28, and one step of gravity takes 9.81 × 2.85 × 0.02 = 0.56, so the
        // speed rises by about 27.44.
        Assert.InRange(rig.Body.velocity.Y, vy + 28 - g - 0.05f, vy + 28 - g + 0.05f);
        Assert.False(rig.Hero.doubleJump);
    }

    [Fact]
    public void OffALedgeTheOnlyJumpIsTheAirJumpUntilTheGroundIsFoundAgain()
    {
        var rig = new HeroRig();
        rig.Settle();
        // Take the ground away: the hero falls without having jumped.
        rig.Engine.Destroy(rig.Ground);
        // The ground probe belongs to the physics step, so grounded cannot turn false until steps
        // have run without the ground.
        rig.Step();
        rig.Step();
        Assert.False(rig.Hero.grounded);
        rig.Hero.Jump();
        Assert.True(rig.Hero.doubleJump);
        Assert.True(rig.Hero.jumping);
        Assert.Equal("DB Jump", rig.Track(1));
        // "InAir" is queued behind the current pose on track 0 rather than replacing it, so it is
        // looked up through Next.
        var queued = rig.Figure.AnimationState.GetCurrent(0)!.Next;
        Assert.Equal("InAir", queued?.Name);
        Assert.Equal(1, rig.CountLog("Single Jump"));
        // With doubleJump set, another call in the air does nothing, which the unchanged log count
        // shows.
        rig.Hero.Jump();
        Assert.Equal(1, rig.CountLog("Single Jump"));
    }

    [Fact]
    public void TheSpaceKeyJumpsWithoutAnimationAndUsesUpTheAirJump()
    {
        var rig = new HeroRig();
        rig.Settle();
        // The key is held for exactly one frame and then released, so each block below is one
        // separate press.
        rig.Engine.Input.SetKey(Key.Space, true);
        rig.Frames(1);
        rig.Engine.Input.SetKey(Key.Space, false);
        Assert.False(rig.Hero.jumping);
        Assert.Null(rig.Track(1));
        Assert.Equal(0, rig.CountLog("Single Jump"));
        rig.Frames(20);
        Assert.False(rig.Hero.grounded);
        Assert.False(rig.Hero.doubleJump);
        rig.Engine.Input.SetKey(Key.Space, true);
        rig.Frames(1);
        rig.Engine.Input.SetKey(Key.Space, false);
        Assert.True(rig.Hero.doubleJump);
        rig.Step(); // the push lands in the next physics step
        var vy = rig.Body.velocity.Y;
        rig.Engine.Input.SetKey(Key.Space, true);
        rig.Frames(1); // a third press in the air does nothing
        rig.Engine.Input.SetKey(Key.Space, false);
        rig.Step();
        // In the air gravity only lowers the speed, so a clear rise could come from nothing but
        // another push.
        Assert.True(rig.Body.velocity.Y < vy + 1, "no third push");
        Assert.Null(rig.Track(1));
    }

    /// <summary>
    /// The layer decides what counts as ground, not the collision: the hero rests on the collider
    /// but is never grounded.
    /// </summary>
    [Fact]
    public void TheGroundProbeSeesOnlyTheGroundLayers()
    {
        var rig = new HeroRig(r => r.Ground.Layer = HeroRig.OtherLayer);
        rig.Frames(30);
        Assert.False(rig.Hero.grounded);
        Assert.True(rig.Body.velocity.Y > -0.5f, "it still stands on the collider");
    }

    [Fact]
    public void MovingSetsTheSpeedAtOnceAndTurnsTheHeroAndTheWeaponTemplate()
    {
        var rig = new HeroRig();
        rig.Settle();
        rig.Hero.StartMoving(-1);
        Assert.Equal(new[] { "GRD True", "Move -1" }, rig.LogLines[^2..]);
        rig.Step();
        Assert.Equal(-7f, rig.Body.velocity.X);
        Assert.False(rig.Hero.facingRight);
        Assert.Equal(-1f, rig.HeroObject.Transform.LocalScale.X);
        // The weapon template turns with the hero, and shots fired afterwards take their direction
        // from it.
        Assert.False(rig.ShotTemplate.GetComponent<MoveObject>()!.facingRight);
        rig.Hero.StartMoving(0);
        Assert.Equal("Move 0", rig.LogLines[^1]);
        rig.Step();
        Assert.Equal(0f, rig.Body.velocity.X);
        Assert.False(rig.Hero.facingRight); // standing still never turns the hero
        rig.Hero.Tap();
        Assert.False(rig.Ui["TapToMoveButton"].ActiveSelf);
        rig.Step();
        // A tap stores 0.8 as the move, which gives 0.8 × 7 = 5.6 units per second, compared to
        // four decimals.
        Assert.Equal(0.8f * 7f, rig.Body.velocity.X, 4);
        Assert.True(rig.Hero.facingRight);
        Assert.Equal(1f, rig.HeroObject.Transform.LocalScale.X);
        rig.Hero.Stop();
        Assert.Equal(0f, rig.Hero.move);
        rig.Hero.TaptoContinue();
        Assert.Equal(0.8f, rig.Hero.move);
    }

    [Fact]
    public void CrouchingNeedsTheGroundAndKeepsTheSpeed()
    {
        var rig = new HeroRig();
        rig.Frames(1);
        rig.Hero.crouch(-1);
        Assert.False(rig.Hero.isCrouching); // still falling onto the ground
        rig.Settle();
        rig.Hero.StartMoving(1);
        rig.Hero.crouch(-1);
        Assert.True(rig.Hero.isCrouching);
        Assert.Equal("Crouch", rig.Track(0));
        rig.Step();
        Assert.Equal(7f, rig.Body.velocity.X);
        // Only 0 ends a crouch here; a positive value leaves it as it is.
        rig.Hero.crouch(5);
        Assert.True(rig.Hero.isCrouching);
        rig.Hero.crouch(0);
        Assert.False(rig.Hero.isCrouching);
        Assert.Equal("Ready", rig.Track(0));
        rig.Hero.crouch(-1);
        rig.Hero.Jump();
        Assert.False(rig.Hero.isCrouching);
    }

    /// <summary>
    /// A physics step locks the rotation and a new slope contact in that step then releases it, so
    /// the release is visible only between two steps. The contact may take a few steps to form, so
    /// the loop waits for at most ten.
    /// </summary>
    [Fact]
    public void ASlopeReleasesTheRotationLockUntilTheNextStep()
    {
        var rig = new HeroRig();
        rig.Settle();
        Assert.True(rig.Body.freezeRotation);
        rig.Place("Ramp", "Slope", new Vector2(0.4f, 1.0f), trigger: false, radius: 0.3f, layer: HeroRig.GroundLayer);
        var released = false;
        for (var i = 0; i < 10 && !released; i++)
        {
            rig.Step();
            released = !rig.Body.freezeRotation;
        }
        Assert.True(released, "the slope contact releases the lock after the step");
        rig.Step();
        Assert.True(rig.Body.freezeRotation);
    }

    [Fact]
    public void TheResetEventEndsTheJumpAlsoAfterACostumeRebuild()
    {
        var rig = new HeroRig();
        // Costume 2 swaps the skeleton during setup, so the "Reset" event must still reach the
        // hero from the rebuilt animation.
        Utils.selectedChar = 2;
        rig.Settle();
        rig.Hero.Jump();
        Assert.True(rig.Hero.jumping);
        // "Jump" raises "Reset" at 0.55 s.
        rig.Frames(30);
        Assert.True(rig.Hero.jumping);
        // 30 frames are 0.5 s and 36 are 0.6 s, on either side of the event at 0.55 s. A single
        // "HI" shows that the handler ran once and was not attached twice.
        rig.Frames(6);
        Assert.False(rig.Hero.jumping);
        Assert.Equal(1, rig.CountLog("HI"));
    }
}
