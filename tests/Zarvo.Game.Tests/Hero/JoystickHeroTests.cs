/*
 * Checks the rules of the joystick-driven hero in a small scene built in code. Make describes the
 * scene once, and the scene runs that description again on a reload, which refreshes the rig's
 * references and raises its build count; tests read that count to see whether a reload happened.
 * Tests call the hero's operations directly, run physics steps or frames, then read the body,
 * animator and mixer. Operations that animation clips trigger are called by name, as no clip plays
 * here.
 */
using System.Numerics;
using Zarvo.Game.Hero;
using Zarvo.Platform;

namespace Zarvo.Game.Tests.Hero;

public class JoystickHeroTests
{
    /// <summary>
    /// The animator parameters Make declares for the hero; a parameter the hero starts to use
    /// should be added here as well.
    /// </summary>
    private static readonly string[] Bools = ["Ground", "DoubleJump", "RollCheck", "isFiring"];
    private static readonly string[] Floats = ["Speed", "vSpeed"];

    /// <summary>
    /// The scene builder refills Hero and Roll on each build, and the component getters go through
    /// Hero, so they follow a reload.
    /// </summary>
    private sealed class Rig
    {
        public SimpleScene Scene = null!;
        public ZarvoQMJoystick Hero = null!;
        public GameObject Roll = null!;
        public int Builds;
        public Rigidbody2D Body => Hero.GetComponent<Rigidbody2D>()!;
        public Animator Anim => Hero.GetComponent<Animator>()!;
        public AudioSource Audio => Hero.GetComponent<AudioSource>()!;
    }

    /// <summary>
    /// With ground the hero starts 0.05 above it and lands within a few steps; without, it starts
    /// at height 10. Both arguments are captured by the builder, so a reload repeats the same
    /// set-up.
    /// </summary>
    private static Rig Make(bool ground = true, bool shotFacesRight = true)
    {
        var rig = new Rig();
        rig.Scene = new SimpleScene(s =>
        {
            rig.Builds++;
            if (ground) s.Ground();
            var go = s.Body("Zarvo", new Vector2(0, ground ? 0.05f : 10f));
            SimpleScene.AddAnimator(go, Bools, Floats);
            // Keeps the source silent at the start, so the voice counts in the tests come only
            // from sounds the hero plays.
            go.AddComponent<AudioSource>().playOnAwake = false;
            var feet = SimpleScene.Child(go, "GroundCheck", Vector2.Zero);
            var muzzle = SimpleScene.Child(go, "Muzzle", new Vector2(1.2f, 1f));
            var roll = SimpleScene.Child(go, "RollColliders", new Vector2(0, 0.5f));
            roll.AddComponent<CircleCollider2D>().radius = 0.5f;
            var j = go.AddComponent<ZarvoQMJoystick>();
            j.groundCheck = feet.Transform;
            j.whatIsGround = SimpleScene.GroundMask;
            j.shot = s.ShotTemplate(shotFacesRight);
            j.shotMudastra = muzzle.Transform;
            j.RollColliders = roll;
            j.throwSound = new AudioClip("throw", new float[100]);
            j.DBSound = new AudioClip("roll", new float[100]);
            s.Engine.Activate(go);
            rig.Hero = j;
            rig.Roll = roll;
        });
        return rig;
    }

    /// <summary>
    /// Make leaves the roll object active, so it is the hero that has to hide it.
    /// </summary>
    [Fact]
    public void TheRollCollidersStartHidden()
    {
        var rig = Make();
        rig.Scene.Frames(1);
        Assert.False(rig.Roll.ActiveSelf);
        Assert.Same(rig.Anim, rig.Hero.anim);
    }

    /// <summary>
    /// The speed is ten times the stick value, so 0.5 gives 5. The zero case expects the facing the
    /// hero starts with, since 0 names no direction.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 5f, true)]
    [InlineData(-0.5f, -5f, false)]
    [InlineData(0f, 0f, true)]
    public void TheJoystickValueSetsSpeedFacingAndTheAnimatorsSpeed(float value, float vx, bool facingRight)
    {
        var rig = Make();
        rig.Scene.Steps(5);
        rig.Hero.StartMoving(value);
        // Facing and "Speed" follow at once, before the next step.
        Assert.Equal(value, rig.Anim.GetFloat("Speed"));
        Assert.Equal(facingRight, rig.Hero.facingRight);
        rig.Scene.Steps(3);
        Assert.Equal(vx, rig.Body.velocity.X, 3);
        Assert.Equal(value, rig.Anim.GetFloat("Speed"));
        // Facing is shown by mirroring the whole object: its x scale is 1 to the right and -1 to
        // the left.
        Assert.Equal(facingRight ? 1f : -1f, rig.Hero.Transform.LocalScale.X);
    }

    [Fact]
    public void TheAirJumpRollsAndTheCollidersStayUntilTheirClipEvent()
    {
        var rig = Make();
        rig.Scene.Steps(5);
        rig.Hero.Jump();
        Assert.False(rig.Roll.ActiveSelf);         // a jump from the ground does not roll
        Assert.False(rig.Anim.GetBool("DoubleJump"));
        // These steps carry the hero off the ground; otherwise the next call would count as
        // another ground jump.
        rig.Scene.Steps(5);
        rig.Hero.Jump();
        Assert.True(rig.Hero.doubleJump);
        Assert.True(rig.Roll.ActiveSelf);
        Assert.True(rig.Anim.GetBool("DoubleJump"));
        rig.Hero.Jump();                            // used up: nothing more
        rig.Scene.Steps(3);
        Assert.True(rig.Roll.ActiveSelf);
        Assert.True(Operations.Call(rig.Hero, "DoubleJumpSound"));
        // Read before another step runs, so the short clip has had no time to end.
        Assert.Equal(1, AudioMixer.Of(rig.Scene.Engine).VoiceCount);
        Assert.True(Operations.Call(rig.Hero, "RollCollidersOff"));
        Assert.False(rig.Roll.ActiveSelf);

        // Back on the ground the air jump is there again.
        rig.Scene.Steps(400);
        // The wait is a fixed number of steps, so landing is checked first; a hero still in the
        // air then fails here and not on the reset of the air jump.
        Assert.True(rig.Hero.grounded);
        Assert.False(rig.Hero.doubleJump);
    }

    /// <summary>
    /// The area is laid over a standing hero that has not jumped, so DoubleJump staying false shows
    /// that RollCheck comes from the area alone. The build count of 1 shows that the tag does not
    /// reload the level.
    /// </summary>
    [Fact]
    public void ARollAreaSetsRollCheckEvenWithNoRollAndTheClipEventsClearIt()
    {
        var rig = Make();
        rig.Scene.Steps(2);
        rig.Scene.Area("Roll Zone", "Roll", new Vector2(0, 0.8f));
        rig.Scene.Steps(2);
        Assert.True(rig.Anim.GetBool("RollCheck"));
        Assert.False(rig.Anim.GetBool("DoubleJump"));
        Operations.Call(rig.Hero, "CheckRoll");
        Assert.False(rig.Anim.GetBool("RollCheck"));
        Assert.Equal(1, rig.Builds);
    }

    /// <summary>
    /// The first build counts as 1, so 2 means exactly one reload. The coin is the counter-case:
    /// touching an area is not enough, the tag decides.
    /// </summary>
    [Theory]
    [InlineData("Enemy", 2)]
    [InlineData("Respawn", 2)]
    [InlineData("Coin", 1)]
    public void EnemiesAndDeathZonesReloadTheLevelAtOnce(string tag, int builds)
    {
        var rig = Make();
        rig.Scene.Steps(2);
        rig.Scene.Area("Thing", tag, new Vector2(0, 0.8f));
        rig.Scene.Steps(2);
        Assert.Equal(builds, rig.Builds);
    }

    [Fact]
    public void RestartReloadsTheCurrentScene()
    {
        var rig = Make();
        rig.Scene.Frames(1);
        rig.Hero.Restart();
        // The reload is seen after one more frame, not inside the Restart call.
        rig.Scene.Frames(1);
        Assert.Equal(2, rig.Builds);
    }

    /// <summary>
    /// The hero faces left in both cases, yet the shot flies at 10 or -10 depending on the template
    /// alone.
    /// </summary>
    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, -1)]
    public void AfterTurningLeftTheShotsStillFlyTheWayTheirTemplateSays(bool templateFacesRight, int sign)
    {
        var rig = Make(shotFacesRight: templateFacesRight);
        rig.Scene.Steps(2);
        rig.Hero.StartMoving(-1);
        Assert.False(rig.Hero.facingRight);
        rig.Hero.Fire();
        Assert.True(rig.Anim.GetBool("isFiring"));
        Assert.Equal(1, AudioMixer.Of(rig.Scene.Engine).VoiceCount);
        rig.Scene.Frames(2);
        GameObject? shot = null;
        // The template has the same name as its copies, so it must be left out or its own body
        // could be measured instead.
        rig.Scene.Engine.ForEachObject(o => { if (o.Name == "Shot" && !o.IsTemplate) shot = o; });
        Assert.Equal(sign * 10f, shot!.GetComponent<Rigidbody2D>()!.velocity.X, 3);
        Operations.Call(rig.Hero, "OffFire");
        Assert.False(rig.Anim.GetBool("isFiring"));
    }
}
