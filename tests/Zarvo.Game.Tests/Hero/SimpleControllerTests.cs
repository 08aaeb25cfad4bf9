/*
 * Drives two hero controllers through physics steps in scenes built by SimpleScene. Each Make
 * wires its hero while it is still unborn, activates it last and returns a Rig with the objects
 * the tests look at; the body and animator are looked up on each use. Tests then mix direct calls,
 * whose effect on flags and animator is read at once, with steps, which turn forces and axis
 * readings into velocity. AnimatorController.instance is static, so the second Make clears it
 * first.
 */
using System.Numerics;
using Zarvo.Game.Hero;
using Zarvo.Platform;

namespace Zarvo.Game.Tests.Hero;

public class ZarvoControllerTests
{
    private static readonly string[] Bools = ["Ground", "isFiring"];
    private static readonly string[] Floats = ["Speed", "vSpeed"];

    private sealed class Rig
    {
        public SimpleScene Scene = null!;
        public ZarvoController Hero = null!;
        public GameObject Shot = null!;
        public Rigidbody2D Body => Hero.GetComponent<Rigidbody2D>()!;
        public Animator Anim => Hero.GetComponent<Animator>()!;
        public InputState Input => Scene.Engine.Input;
    }

    /// <summary>
    /// With ground, the feet start 0.05 above its top at y = 0, so a few steps are enough to land.
    /// Without it the hero starts at y = 10 with nothing to land on.
    /// </summary>
    private static Rig Make(bool ground = true)
    {
        var rig = new Rig();
        // The callback is run by the scene load inside the SimpleScene constructor, when rig.Scene
        // is still null, so it must work through s.
        rig.Scene = new SimpleScene(s =>
        {
            if (ground) s.Ground();
            var go = s.Body("Zarvo", new Vector2(0, ground ? 0.05f : 10f));
            SimpleScene.AddAnimator(go, Bools, Floats);
            var feet = SimpleScene.Child(go, "GroundCheck", new Vector2(0, 0));
            var muzzle = SimpleScene.Child(go, "Muzzle", new Vector2(0.6f, 1f));
            rig.Shot = s.ShotTemplate();
            var z = go.AddComponent<ZarvoController>();
            z.groundCheck = feet.Transform;
            z.whatIsGround = SimpleScene.GroundMask;
            z.shot = rig.Shot;
            z.shotMudastra = muzzle.Transform;
            s.Engine.Activate(go);
            rig.Hero = z;
        });
        return rig;
    }

    [Fact]
    public void TheAxisSteersEveryStepAndAControlValueLastsOnlyUntilTheNextStep()
    {
        var rig = Make();
        rig.Scene.Steps(10);
        Assert.True(rig.Hero.grounded);
        Assert.True(rig.Anim.GetBool("Ground"));

        rig.Hero.StartMoving(-1);
        Assert.Equal(-1f, rig.Anim.GetFloat("Speed"));
        Assert.False(rig.Hero.facingRight);
        Assert.Equal(-1f, rig.Hero.Transform.LocalScale.X);

        // The next step reads the axis (0 here): the hero stops but keeps facing left.
        rig.Scene.Step();
        Assert.Equal(0f, rig.Hero.move);
        Assert.Equal(0f, rig.Body.velocity.X);
        Assert.Equal(0f, rig.Anim.GetFloat("Speed"));
        Assert.False(rig.Hero.facingRight);

        rig.Input.SetAxis("Horizontal", 0.5f);
        rig.Scene.Step();
        Assert.Equal(5f, rig.Body.velocity.X, 3);
        Assert.True(rig.Hero.facingRight);
        Assert.Equal(1f, rig.Hero.Transform.LocalScale.X);
    }

    [Fact]
    public void WithNoGroundTheFirstJumpIsTheAirJumpAndASecondDoesNothingUntilLanding()
    {
        var rig = Make(ground: false);
        rig.Scene.Steps(3);
        Assert.False(rig.Hero.grounded);
        rig.Hero.Jump();
        Assert.True(rig.Hero.doubleJump);
        Assert.False(rig.Anim.GetBool("Ground"));
        // vy is read after the first call but before a step, so that call's push is still to come.
        // A second push would make the change 28 instead of 14.
        var vy = rig.Body.velocity.Y;
        rig.Hero.Jump();
        rig.Scene.Step();
        // One push only: 700 × 0.02 ÷ 1 = 14, less a step of gravity.
        Assert.Equal(vy + 14f - 9.81f * 0.02f, rig.Body.velocity.Y, 2);
    }

    [Fact]
    public void AJumpFromTheGroundPushesOnceAndLeavesTheAirJump()
    {
        var rig = Make();
        rig.Scene.Steps(10);
        rig.Input.SetKey(Key.Space, true);
        // The key is down for one frame only, so the jump is asked for once; the steps that follow
        // carry it out.
        rig.Scene.Frames(1);
        rig.Input.SetKey(Key.Space, false);
        Assert.False(rig.Hero.doubleJump);
        rig.Scene.Steps(8);
        Assert.False(rig.Hero.grounded);
        // The push gives about 14 and eight steps of gravity take off 8 × 0.196, about 1.6, so 5
        // leaves a wide margin.
        Assert.True(rig.Body.velocity.Y > 5f);
        // The tolerance of 0.5 covers an animator value read a step earlier, as one step of
        // gravity changes the speed by about 0.2.
        Assert.Equal(rig.Body.velocity.Y, rig.Anim.GetFloat("vSpeed"), 0.5f);
        rig.Hero.Jump();
        Assert.True(rig.Hero.doubleJump);
    }

    [Fact]
    public void FireThrowsACopyAtTheMuzzleAndTheClipEventEndsTheThrowingPose()
    {
        var rig = Make();
        rig.Scene.Steps(2);
        rig.Hero.Fire();
        Assert.True(rig.Anim.GetBool("isFiring"));
        // CountObjects skips templates, so 1 means the copy alone.
        Assert.Equal(1, rig.Scene.CountObjects("Shot"));
        // Called by name in place of a clip event, as the test animator has only an idle state
        // with an empty clip.
        Assert.True(Operations.Call(rig.Hero, "OffFire"));
        Assert.False(rig.Anim.GetBool("isFiring"));
    }
}

/// <summary>
/// Tests of one xUnit collection do not run in parallel with each other, which the static instance
/// needs.
/// </summary>
[Collection("GameStatics")]
public class PlayerControllerTests
{
    private sealed class Rig
    {
        public SimpleScene Scene = null!;
        public PlayerController Hero = null!;
        public AnimatorController Art = null!;
        public Rigidbody2D Body => Hero.GetComponent<Rigidbody2D>()!;
        public Animator Anim => Art.GetComponent<Animator>()!;
    }

    private static Rig Make(bool canMoveInAir = true, float x = 0)
    {
        AnimatorController.instance = null;
        var rig = new Rig();
        rig.Scene = new SimpleScene(s =>
        {
            s.Ground(width: 20f, x: x);
            var go = s.Body("Runner", new Vector2(x, 0.05f));
            // The marker starts at 0.05 − 0.1 = −0.05, already below the ground's top, so the hero
            // can count as grounded after one step.
            SimpleScene.Child(go, "tag_ground", new Vector2(0, -0.1f));
            var art = SimpleScene.Child(go, "Art", new Vector2(0, 0.8f));
            // A scale of 2 shows whether a turn keeps the art's size: a turn that wrote plain 1 or
            // −1 would fail.
            art.Transform.LocalScale = new Vector3(2, 2, 1);
            SimpleScene.AddAnimator(art, ["isGrounded"], ["Speed"]);
            rig.Art = art.AddComponent<AnimatorController>();
            var p = go.AddComponent<PlayerController>();
            p.playerMask = SimpleScene.GroundMask;
            p.canMoveInAir = canMoveInAir;
            s.Engine.Activate(go);
            rig.Hero = p;
        });
        return rig;
    }

    [Fact]
    public void FirstFrameFindsTheMarkerTheBodyAndTheArtsCompanion()
    {
        var rig = Make();
        rig.Scene.Step();
        Assert.Same(rig.Hero.Transform.Find("tag_ground"), rig.Hero.tagGround);
        Assert.Same(rig.Body, rig.Hero.myBody);
        Assert.Same(rig.Art, rig.Hero.myAnim);
        Assert.Same(rig.Art, AnimatorController.instance);
        Assert.Equal(new Vector3(2, 2, 1), rig.Art.artScaleCache);
        Assert.True(rig.Hero.isGrounded);
        Assert.True(rig.Anim.GetBool("isGrounded"));
    }

    [Fact]
    public void JumpAddsToTheVerticalSpeedOnTheGroundAndDoesNothingInTheAir()
    {
        var rig = Make();
        rig.Scene.Steps(5);
        // Starting from 2 tells adding from setting: 2 + 10 = 12, while a jump that set the speed
        // would give 10.
        rig.Body.velocity = new Vector2(0, 2f);
        rig.Hero.Jump();
        Assert.Equal(12f, rig.Body.velocity.Y, 4);
        rig.Scene.Steps(10);
        Assert.False(rig.Hero.isGrounded);
        var before = rig.Body.velocity;
        rig.Hero.Jump();
        Assert.Equal(before, rig.Body.velocity);
    }

    [Theory]
    [InlineData(true, -10f)]   // steered in the air too
    [InlineData(false, 10f)]   // keeps the speed it left the ground with
    public void InTheAirTheInputSteersOnlyWhenAllowed(bool canMoveInAir, float airborneVx)
    {
        var rig = Make(canMoveInAir);
        rig.Scene.Steps(5);
        rig.Hero.StartMoving(1);
        rig.Scene.Steps(2);
        Assert.Equal(10f, rig.Body.velocity.X, 3);
        rig.Hero.Jump();
        rig.Scene.Steps(5);
        Assert.False(rig.Hero.isGrounded);
        rig.Hero.StartMoving(-1);
        rig.Scene.Steps(3);
        Assert.Equal(airborneVx, rig.Body.velocity.X, 3);
    }

    [Theory]
    [InlineData(new float[] { -0.5f }, -1f, -0.5f)]
    [InlineData(new float[] { -1f, 0f }, -1f, 0f)]        // 0 keeps the facing
    [InlineData(new float[] { -1f, 1f }, 1f, 1f)]
    [InlineData(new float[] { 0.3f }, 1f, 0.3f)]
    public void TheArtFollowsTheSignOfTheSpeed(float[] inputs, float facing, float speed)
    {
        var rig = Make();
        rig.Scene.Step();
        foreach (var v in inputs) rig.Hero.StartMoving(v);
        Assert.Equal(speed, rig.Anim.GetFloat("Speed"));
        // For the inputs −1 then 0, Speed ends at 0 while X stays −2, in the transform and in the
        // cache alike.
        Assert.Equal(2f * facing, rig.Art.Transform.LocalScale.X);
        Assert.Equal(2f * facing, rig.Art.artScaleCache.X);
        Assert.Equal(2f, rig.Art.Transform.LocalScale.Y);
    }
}
