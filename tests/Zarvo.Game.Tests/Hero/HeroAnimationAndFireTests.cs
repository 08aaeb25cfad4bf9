/*
 * Pins down how the hero picks animations and how firing works. Each test takes a hero standing on
 * the ground, forces its public fields or both animation tracks into a known state, calls one
 * method and compares tracks, log and objects. Track 0 carries the body pose and track 1 the
 * action laid over it. The field animationNum remembers the last choice MotionCheck made, so a
 * track is set only when that code changes. Most checks compare track entries by reference,
 * because setting the same animation again makes a new entry that its name would not reveal.
 */
using Zarvo.Game.Hero;
using Zarvo.Platform;

namespace Zarvo.Game.Tests.Hero;

/// <summary>
/// xUnit runs the classes of one collection one after another. The game keeps some of its state in
/// statics, so classes running in parallel would disturb each other.
/// </summary>
[Collection("GameStatics")]
public class HeroAnimationAndFireTests
{
    /// <summary>A hero standing on the ground after its first frames, with the log cleared.</summary>
    private static HeroRig Standing()
    {
        var rig = new HeroRig();
        rig.Settle();
        rig.Engine.Log.Clear();
        return rig;
    }

    // move, grounded, jumping, code before -> code after, track 0 set (null: unchanged), log line
    [Theory]
    [InlineData(1f, true, false, -1, 2, "Run", "MC3")]
    [InlineData(-1f, true, false, 3, 2, "Run", "MC3")]
    [InlineData(1f, true, false, 2, 2, null, null)]
    [InlineData(1f, false, true, 1, 3, "Jump", "MC1")]
    [InlineData(1f, false, true, 3, 3, null, null)]
    [InlineData(-1f, false, false, 2, 1, "InAir", "MC2")]
    [InlineData(1f, false, false, 1, 1, null, null)]
    [InlineData(0f, true, false, 2, 3, "Ready", null)]
    [InlineData(0f, true, true, 3, 3, null, null)]
    [InlineData(0f, false, false, 2, 1, null, null)]
    [InlineData(0f, false, true, 2, 2, null, null)]
    [InlineData(0.8f, true, false, 1, 1, null, null)]
    [InlineData(0.8f, false, false, 2, 2, null, null)]
    public void TheAnimationChoiceChangesTrackZeroOnlyWhenItsChoiceChanges(float move, bool grounded, bool jumping, int codeBefore, int codeAfter, string? animation, string? log)
    {
        // MotionCheck reads just the fields set below, so no frame or step runs between setting
        // them and the call; a physics step would refresh grounded.
        var rig = Standing();
        var hero = rig.Hero;
        var state = rig.Figure.AnimationState;
        // None of the rows expects "Crouch", so a pose chosen by MotionCheck cannot be mistaken
        // for this starting pose.
        state.SetAnimation(0, "Crouch", true);
        state.SetAnimation(1, "Run2", true);
        var before = state.GetCurrent(0);
        hero.move = move;
        hero.grounded = grounded;
        hero.jumping = jumping;
        hero.animationNum = codeBefore;

        hero.MotionCheck();

        Assert.Equal(codeAfter, hero.animationNum);
        if (animation is null) Assert.Same(before, state.GetCurrent(0));
        else Assert.Equal(animation, rig.Track(0));
        // Switching to running or standing on the ground clears the actions on track 1.
        var cleared = grounded && animation is not null;
        // For example, move 1 on the ground with code -1 gives "Run" and empties track 1, while
        // move 1 in the air with code 2 gives "InAir" and leaves "Run2" playing.
        Assert.Equal(cleared ? null : "Run2", rig.Track(1));
        Assert.Equal(log is null ? [] : new[] { log }, rig.LogLines);

        // Idempotent: a second call with nothing changed touches nothing.
        var entry = state.GetCurrent(0);
        hero.MotionCheck();
        Assert.Same(entry, state.GetCurrent(0));
        Assert.Equal(log is null ? 0 : 1, rig.LogLines.Length);
    }

    /// <summary>
    /// Code 3 covers both "Ready" on the ground and "Jump" in the air. A hero that leaps from
    /// standing already has 3, so moving in mid-jump finds no change and "Ready" stays. The 15
    /// frames are 0.25 s, too short for the jump to have ended.
    /// </summary>
    [Fact]
    public void MovingOnlyOnceAirborneWhileStillJumpingKeepsReady()
    {
        var rig = Standing();
        Assert.Equal("Ready", rig.Track(0));
        Assert.Equal(3, rig.Hero.animationNum);
        rig.Hero.Jump();
        rig.Frames(10);
        Assert.False(rig.Hero.grounded);
        rig.Hero.StartMoving(1);
        rig.Frames(5);
        Assert.Equal("Ready", rig.Track(0));
        Assert.Equal(3, rig.Hero.animationNum);
    }

    // case -> expected track 0, track 1, weapons made, log
    public static TheoryData<string, string?, string?, int, string?> FireCases => new()
    {
        { "crouching", "Crouch", "Crouch Throw", 1, "Fire 1" },
        { "standing", "Ready", "Ideal throw", 1, "Fire 3" },
        { "running", "Run", "Run2", 1, "Fire 4" },
        { "tapped", null, null, 0, null },
        { "airborne", "InAir", "In air throw", 1, "Fire 2" },
        { "crouching in the air", "Crouch", "Crouch Throw", 1, "Fire 1" },
    };

    [Theory]
    [MemberData(nameof(FireCases))]
    public void FireFollowsItsTable(string situation, string? track0, string? track1, int weapons, string? log)
    {
        var rig = Standing();
        var hero = rig.Hero;
        switch (situation)
        {
            case "crouching": hero.crouch(-1); break;
            case "running": hero.StartMoving(-1); break;
            case "tapped": hero.Tap(); break;
            // The flag is written directly and Fire is called before any physics step, which would
            // probe the ground and set it back.
            case "airborne": hero.grounded = false; break;
            // The order matters: crouch is refused off the ground, so it has to come before
            // grounded is cleared. The row shows that crouching wins over being airborne.
            case "crouching in the air": hero.crouch(-1); hero.grounded = false; break;
        }
        var state = rig.Figure.AnimationState;
        // "Hit" is not an outcome in the table, so a pose set by Fire shows up even where the hero
        // was already in it, as in the standing case.
        state.SetAnimation(0, "Hit", false);
        state.ClearTrack(1);
        var before0 = state.GetCurrent(0);
        var animationCode = hero.animationNum;
        rig.Engine.Log.Clear();

        hero.Fire();

        if (track0 is null) Assert.Same(before0, state.GetCurrent(0));
        else Assert.Equal(track0, rig.Track(0));
        Assert.Equal(track1, rig.Track(1));
        Assert.Equal(weapons, rig.CountObjects("Mudastra"));
        var lines = rig.LogLines;
        if (weapons > 0) Assert.Contains(lines, l => l.StartsWith("Facing Right SHOT ", StringComparison.Ordinal));
        Assert.Equal(log, Array.Find(lines, l => l.StartsWith("Fire ", StringComparison.Ordinal)));
        // Fire sets track 0 without recording it in animationNum, so the next MotionCheck still
        // compares with the choice made before the shot.
        Assert.Equal(animationCode, hero.animationNum);
        // Only the running throw "Run2" loops; the others play once, and an empty track counts as
        // not looping.
        Assert.Equal(track1 is "Run2", state.GetCurrent(1)?.Loop ?? false);
    }

    [Fact]
    public void TheWeaponLeavesFromTheSpawnPointWithTheHerosFacingAndNothingWhileDead()
    {
        var rig = Standing();
        // The step turns the hero and the weapon template to the left. Setting the move back to 0
        // keeps that facing, so the shot comes from a standing hero and logs False.
        rig.Hero.StartMoving(-1);
        rig.Step();
        rig.Hero.StartMoving(0);
        rig.Hero.Fire();
        rig.Hero.Fire(); // no cooldown
        Assert.Equal(2, rig.CountObjects("Mudastra"));
        Assert.Contains("Facing Right SHOT False", rig.LogLines);
        var spawn = rig.Hero.shotMudastra!.Position;
        // No step or frame runs after the two shots, so both weapons must still be exactly at the
        // spawn point.
        rig.Engine.ForEachObject(o => { if (o.Name == "Mudastra") Assert.Equal(spawn, o.Transform.Position); });

        rig.Hero.isDead = true;
        rig.Engine.Log.Clear();
        rig.Hero.Fire();
        Assert.Equal(2, rig.CountObjects("Mudastra"));
        Assert.Empty(rig.LogLines);
    }

    [Fact]
    public void DeathPlaysHitOnceInThePhysicsStepAndMovingThenOnlyReplaysIt()
    {
        var rig = Standing();
        // Setting isDead alone plays nothing. The next physics step sees it, sets dead and plays
        // "Hit"; dead then keeps later steps from starting it again.
        rig.Hero.isDead = true;
        rig.Step();
        Assert.True(rig.Hero.dead);
        var hit = rig.Figure.AnimationState.GetCurrent(0);
        Assert.Equal("Hit", hit?.Name);
        rig.Step();
        Assert.Same(hit, rig.Figure.AnimationState.GetCurrent(0));
        rig.Hero.StartMoving(1);
        Assert.Equal(0f, rig.Hero.move);
        Assert.Equal("Hit", rig.Track(0));
        // A new entry under the same name proves that StartMoving played "Hit" again instead of
        // leaving the old one.
        Assert.NotSame(hit, rig.Figure.AnimationState.GetCurrent(0));
        Assert.DoesNotContain(rig.LogLines, l => l.StartsWith("Move", StringComparison.Ordinal));
        rig.Hero.crouch(-1);
        Assert.False(rig.Hero.isCrouching);
        rig.Hero.Jump(); // the jump does not look at death
        Assert.Contains("Single Jump", rig.LogLines);
    }
}
