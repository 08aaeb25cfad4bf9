/*
 * Checks that AIShoot turns an enemy towards the hero, sends its rockets the same way and removes
 * the enemy on request. Enemy builds the scene with the shooter at the origin, Fire launches a
 * rocket and returns it, and the tests read the sign of its horizontal velocity and the mirrored
 * scales.
 */
using System.Numerics;
using Zarvo.Game.Hero;
using Zarvo.Game.World;
using Zarvo.Platform;

namespace Zarvo.Game.Tests.World;

public class AIShootTests
{
    /// <summary>
    /// The height of 1.5 differs from the other scales, so the asserts can show that mirroring
    /// flips x alone and that the template takes on the enemy's scale.
    /// </summary>
    private static (WorldScene, AIShoot, GameObject Hero, GameObject Template) Enemy(float heroX)
    {
        var scene = new WorldScene();
        var template = scene.Engine.CreateTemplate("Rocket");
        template.Tag = "Rocket";
        template.AddComponent<CircleCollider2D>().radius = 0.2f;
        template.AddComponent<Rigidbody2D>().gravityScale = 0;
        template.AddComponent<AudioSource>().playOnAwake = false;
        template.AddComponent<MoveObject>().rightThrowspeed = 5;

        var hero = scene.Engine.CreateObject("Zarvo");
        hero.Transform.Position = new Vector3(heroX, 3, 0);
        var enemy = scene.Engine.CreateObject("Shooter");
        enemy.Transform.Position = new Vector3(0, 0, 0);
        enemy.Transform.LocalScale = new Vector3(1, 1.5f, 1);
        var muzzle = scene.Engine.CreateObject("Muzzle", enemy.Transform);
        var shoot = enemy.AddComponent<AIShoot>();
        shoot.shot = template;
        shoot.shotMudastra = muzzle.Transform;
        shoot.Zarvo = hero;
        return (scene, shoot, hero, template);
    }

    /// <summary>
    /// The frames after the call let the new rocket appear and get its velocity. The search returns
    /// one match, so an earlier rocket must be destroyed before firing again.
    /// </summary>
    private static GameObject Fire(WorldScene scene, AIShoot shoot)
    {
        Assert.True(Operations.Call(shoot, "AIFire"));
        scene.Frames(3);
        var rocket = scene.Engine.FindWithTag("Rocket");
        Assert.NotNull(rocket);
        return rocket!;
    }

    [Fact]
    public void HeroStraightAboveMakesTheEnemyFaceLeftAndShootLeft()
    {
        var (scene, shoot, _, template) = Enemy(heroX: 0);
        scene.Frames(1);
        // Hero and enemy are both at x = 0, and this tie counts as left, which is the positive x
        // scale.
        Assert.Equal(new Vector3(1, 1.5f, 1), shoot.Transform.LocalScale);
        Assert.Equal(new Vector3(1, 1.5f, 1), template.Transform.LocalScale);
        var rocket = Fire(scene, shoot);
        Assert.True(rocket.GetComponent<Rigidbody2D>()!.velocity.X < 0);
    }

    [Fact]
    public void HeroCrossingToTheRightMirrorsTheEnemyWithinAFrameAndLaterShotsFlyRight()
    {
        var (scene, shoot, hero, template) = Enemy(heroX: -4);
        scene.Frames(1);
        var left = Fire(scene, shoot);
        Assert.True(left.GetComponent<Rigidbody2D>()!.velocity.X < 0);
        // Otherwise the second Fire could find this rocket and report its leftward velocity.
        scene.Engine.Destroy(left);

        hero.Transform.Position = new Vector3(4, 0, 0);
        scene.Frames(1);
        Assert.Equal(new Vector3(-1, 1.5f, 1), shoot.Transform.LocalScale);
        Assert.Equal(new Vector3(-1, 1.5f, 1), template.Transform.LocalScale);
        Assert.True(template.GetComponent<MoveObject>()!.facingRight);
        var right = Fire(scene, shoot);
        Assert.True(right.GetComponent<Rigidbody2D>()!.velocity.X > 0);
        // The first rocket was already gone; this one is the only one flying.
        Assert.Single(scene.Engine.FindAllWithTag("Rocket"));
    }

    [Fact]
    public void DyingAnimationRemovesTheEnemy()
    {
        var (scene, shoot, _, _) = Enemy(heroX: 2);
        scene.Frames(1);
        Assert.True(Operations.Call(shoot, "destroySelf"));
        scene.Frames(1);
        Assert.True(shoot.GameObject.IsDestroyed);
    }
}
