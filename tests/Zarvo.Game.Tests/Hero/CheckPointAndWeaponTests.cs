/*
 * Checks which point the hero respawns at, and what a thrown weapon does to the things it meets.
 * HeroRig supplies the hero, the level manager, the camera and the templates for shot, burst and
 * push. Flag adds checkpoints, Throw launches a shot and Target puts something in its way. The
 * weapon tests then run frames until the shot is gone or a limit is reached, and judge the hit by
 * destroyed objects, camera shake and the number of bursts and pushes.
 */
using System.Numerics;
using Zarvo.Game.Camera;
using Zarvo.Game.Hero;
using Zarvo.Platform;

namespace Zarvo.Game.Tests.Hero;

/// <summary>
/// xUnit does not run the classes of one named collection in parallel with each other, which keeps
/// them from disturbing state they share.
/// </summary>
[Collection("GameStatics")]
public class CheckPointAndWeaponTests
{
    /// <summary>
    /// Builds the flag unborn, so its tag, layer, trigger area and tint are set before its startup
    /// code runs. The area is 3 high around y = 1, so it reaches a hero placed at y = 0.
    /// </summary>
    private static CheckPoint Flag(HeroRig rig, string name, Vector3 at)
    {
        var go = rig.Engine.CreateUnborn(name);
        go.Tag = "CheckPoint";
        go.Layer = HeroRig.OtherLayer;
        go.Transform.Position = at;
        var area = go.AddComponent<BoxCollider2D>();
        area.isTrigger = true;
        area.size = new Vector2(1, 3);
        var look = go.AddComponent<SpriteRenderer>();
        var cp = go.AddComponent<CheckPoint>();
        cp.spriteR = look;
        cp.color = Color.FromBytes(108, 255, 122, 128);
        rig.Engine.Activate(go);
        return cp;
    }

    [Fact]
    public void TheLastCheckpointTouchedIsTheRespawnPointAndKeepsItsTint()
    {
        var rig = new HeroRig();
        rig.Settle();
        var a = Flag(rig, "A", new Vector3(10, 1, 0));
        var b = Flag(rig, "B", new Vector3(-12.25f, 1, 0));
        rig.Frames(2);
        Assert.Same(rig.Manager, a.levelManager);

        // Before any checkpoint the scene's own respawn point is used.
        rig.Hero.Restart();
        Assert.Equal(rig.StartPoint.Transform.Position, rig.HeroObject.Transform.Position);

        // Visits B, then A, then B again. Returning to a flag already used must activate it once
        // more, otherwise A would remain the respawn point.
        rig.HeroObject.Transform.Position = new Vector3(-12.25f, 0, 0);
        rig.Step();
        rig.HeroObject.Transform.Position = new Vector3(10, 0, 0);
        rig.Step();
        rig.HeroObject.Transform.Position = new Vector3(-12.25f, 0, 0);
        rig.Step();
        Assert.Equal(3, rig.CountLog("player reached a cp"));
        // The log shows one decimal, and -12.25 appears there as -12.2.
        Assert.Equal(2, rig.CountLog("CP Activated at (-12.2, 1.0, 0.0)"));
        Assert.Equal(1, rig.CountLog("CP Activated at (10.0, 1.0, 0.0)"));
        Assert.Same(b.GameObject, rig.Manager.currentCheckpoint);
        // A keeps its tint although B is now the current checkpoint.
        Assert.Equal(Color.FromBytes(108, 255, 122, 128), a.spriteR!.color);

        rig.Hero.Restart();
        // The hero lands at the flag's own position, y = 1, and not at y = 0 where he touched it.
        Assert.Equal(new Vector3(-12.25f, 1, 0), rig.HeroObject.Transform.Position);
    }

    /// <summary>
    /// There is no ground, so after 40 frames the hero is falling fast. A respawn changes where he
    /// is, but his fall speed and his run carry on; code that expects him to arrive at rest would
    /// be wrong.
    /// </summary>
    [Fact]
    public void ARespawnMovesOnlyThePositionAndKeepsTheFallingSpeed()
    {
        var rig = new HeroRig(ground: false);
        rig.Frames(40);
        rig.Hero.StartMoving(1);
        rig.Step();
        var v = rig.Body.velocity;
        Assert.True(v.Y < -5);
        rig.Manager.RespawnPlayer();
        Assert.Equal(rig.StartPoint.Transform.Position, rig.HeroObject.Transform.Position);
        rig.Step();
        Assert.True(rig.Body.velocity.Y < v.Y, "still falling, faster");
        Assert.Equal(7f, rig.Body.velocity.X);
        Assert.Equal(1f, rig.Hero.move);
    }

    // ---- the thrown weapon ------------------------------------------------------------------------

    private static GameObject Throw(HeroRig rig, bool facingRight, float speed, float rotation = 0, Vector3? at = null)
    {
        // Direction and speeds are written to the template before it is cloned, so the new shot
        // starts with them. They stay on the template for later throws in the same rig.
        var mover = rig.ShotTemplate.GetComponent<MoveObject>()!;
        mover.FacingDirection(facingRight);
        mover.rightThrowspeed = speed;
        // No test expects 99, so a shot that used the left speed would fail. Shots facing left are
        // expected to fly at the right speed, negated.
        mover.leftThrowspeed = 99;
        return rig.Engine.Instantiate(rig.ShotTemplate, at ?? new Vector3(0, 5, 0), Mathx.RotationZ(rotation));
    }

    [Theory]
    [InlineData(true, 0f, 16f, 0f)]
    [InlineData(false, 0f, -16f, 0f)]
    [InlineData(true, 90f, 0f, 16f)] // along its own right axis
    public void AShotFliesAlongItsRightAxisAtTheRightSpeedWhicheverWayItFaces(bool facingRight, float rotation, float vx, float vy)
    {
        var rig = new HeroRig(ground: false);
        rig.Frames(1);
        var shot = Throw(rig, facingRight, 16, rotation);
        // Checked before another frame runs, so the line has to be logged by the time the throw
        // returns.
        Assert.Contains("Facing Right SHOT " + (facingRight ? "True" : "False"), rig.LogLines);
        rig.Frames(1);
        var v = shot.GetComponent<Rigidbody2D>()!.velocity;
        // Compared to three decimals, because turning by 90 degrees in floats leaves a tiny
        // remainder where the exact value is zero.
        Assert.Equal(vx, v.X, 3);
        Assert.Equal(vy, v.Y, 3);
    }

    [Fact]
    public void AShotWithoutSpeedOnlyFalls()
    {
        var rig = new HeroRig(ground: false);
        // Gravity is set on the template so that the clone falls. With speed 0, sideways velocity
        // must be exactly 0.
        rig.ShotTemplate.GetComponent<Rigidbody2D>()!.gravityScale = 1;
        rig.Frames(1);
        var shot = Throw(rig, true, 0);
        rig.Frames(30);
        var v = shot.GetComponent<Rigidbody2D>()!.velocity;
        Assert.Equal(0f, v.X);
        Assert.True(v.Y < -1);
    }

    private static GameObject Target(HeroRig rig, string tag, Vector3 at, bool trigger = false)
    {
        var go = rig.Place(tag, tag, new Vector2(at.X, at.Y), trigger, radius: 0.5f);
        go.Transform.Rotation = Mathx.RotationZ(30);
        return go;
    }

    private static int Count(HeroRig rig, string name) => rig.CountObjects(name);

    [Fact]
    public void ABoxIsBurstWithAShakeAndTheShotGoes()
    {
        var rig = new HeroRig(ground: false);
        rig.Frames(1);
        var box = Target(rig, "Box", new Vector3(3, 5, 0));
        var shot = Throw(rig, true, 16);
        // At 16 units a second the shot needs about ten frames to cover the 2.5 units to the box's
        // edge, so 30 is ample. Stopping as soon as it is destroyed lets the checks see the moment
        // of the hit.
        for (var i = 0; i < 30 && !shot.IsDestroyed; i++) rig.Frames(1);
        Assert.True(shot.IsDestroyed && box.IsDestroyed);
        Assert.True(rig.Camera.GetComponent<CameraShake>()!.Shaking);
        Assert.Contains("BPP Burst (GameObject)", rig.LogLines);
        Assert.Equal(1, Count(rig, "Burst"));
        Assert.Equal(0, Count(rig, "Push"));
    }

    [Fact]
    public void AContainerIsBurstWithAPushAndAShake()
    {
        var rig = new HeroRig(ground: false);
        rig.Frames(1);
        var container = Target(rig, "Container", new Vector3(3, 5, 0));
        var shot = Throw(rig, true, 16);
        for (var i = 0; i < 30 && !shot.IsDestroyed; i++) rig.Frames(1);
        Assert.True(shot.IsDestroyed && container.IsDestroyed);
        // A container differs from a box by the push that comes with its burst.
        Assert.Equal(1, Count(rig, "Burst"));
        Assert.Equal(1, Count(rig, "Push"));
        Assert.True(rig.Camera.GetComponent<CameraShake>()!.Shaking);
    }

    [Fact]
    public void AShotSetsAnEnemysDieFlagAndLeavesTheRestToItsAnimation()
    {
        var rig = new HeroRig(ground: false);
        rig.Frames(1);
        var enemy = Target(rig, "Enemy", new Vector3(3, 5, 0));
        // The controller knows one state and the die flag, so no death animation can play or
        // remove the enemy. What remains is the shot's own effect: the flag is set, with no burst
        // and no shake.
        var idle = new AnimatorState("Idle", AnimatorClip.Empty, 1, true, []);
        var controller = new RuntimeAnimatorController("plant",
            [new AnimatorControllerParameter("die", AnimatorControllerParameterType.Bool)], [idle], [], idle);
        var animator = enemy.AddComponent<Animator>();
        animator.runtimeAnimatorController = controller;
        rig.Frames(1);
        var shot = Throw(rig, true, 16);
        for (var i = 0; i < 30 && !shot.IsDestroyed; i++) rig.Frames(1);
        Assert.True(shot.IsDestroyed);
        Assert.False(enemy.IsDestroyed);
        Assert.True(animator.GetBool("die"));
        Assert.False(rig.Camera.GetComponent<CameraShake>()!.Shaking);
        Assert.Equal(0, Count(rig, "Burst"));
    }

    [Fact]
    public void WeaponAndRocketMeetingRemoveEachOtherWithTwoBurstsAndOnePush()
    {
        var rig = new HeroRig(ground: false);
        rig.Frames(1);
        var weapon = Throw(rig, true, 8, at: new Vector3(0, 5, 0));
        var rocketTemplate = rig.Engine.CreateTemplate("Rocket");
        rocketTemplate.Tag = "Rocket";
        rocketTemplate.Layer = HeroRig.OtherLayer;
        rocketTemplate.AddComponent<Rigidbody2D>().gravityScale = 0;
        rocketTemplate.AddComponent<CircleCollider2D>().radius = 0.25f;
        rocketTemplate.AddComponent<AudioSource>();
        var mover = rocketTemplate.AddComponent<MoveObject>();
        mover.rightThrowspeed = 8;
        // Facing left turns the speed of 8 into -8. The two close in at 16 units a second from 4
        // units apart, and meet within 15 frames.
        mover.facingRight = false;
        mover.burstParticlePrefab = rig.BurstTemplate;
        mover.PointEffector2DPrefab = rig.PushTemplate;
        var rocket = rig.Engine.Instantiate(rocketTemplate, new Vector3(4, 5, 0), Quaternion.Identity);
        for (var i = 0; i < 60 && !(weapon.IsDestroyed && rocket.IsDestroyed); i++) rig.Frames(1);
        Assert.True(weapon.IsDestroyed);
        Assert.True(rocket.IsDestroyed);
        // Each of the two leaves a burst, but the meeting as a whole makes only one push.
        Assert.Equal(2, Count(rig, "Burst"));
        Assert.Equal(1, Count(rig, "Push"));
    }

    /// <summary>
    /// Only PlayerMudra is destroyed along with the shot, with a burst and a shake. BladeBound and
    /// Player just remove the shot, and a Ground trigger lets it through.
    /// </summary>
    [Theory]
    [InlineData("BladeBound", true, false)]
    [InlineData("PlayerMudra", true, true)]
    [InlineData("Player", true, false)]
    [InlineData("Ground", false, false)]
    public void TriggerAreasRemoveTheShotByTheirTag(string tag, bool removed, bool shakes)
    {
        var rig = new HeroRig(ground: false);
        rig.Frames(1);
        var area = Target(rig, tag, new Vector3(3, 5, 0), trigger: true);
        var shot = Throw(rig, true, 16);
        // In 20 frames a shot covers about 5.3 units, enough to pass right through an area ending
        // at x = 3.5. A shot that survives has therefore really crossed it.
        rig.Frames(20);
        Assert.Equal(removed, shot.IsDestroyed);
        Assert.Equal(shakes, rig.Camera.GetComponent<CameraShake>()!.Shaking);
        Assert.Equal(tag == "PlayerMudra", area.IsDestroyed);
        Assert.Equal(tag == "PlayerMudra" ? 1 : 0, Count(rig, "Burst"));
    }
}
