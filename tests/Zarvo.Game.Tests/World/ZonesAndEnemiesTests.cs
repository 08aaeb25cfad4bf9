/*
 * Plays out trigger zones, enemies and a moving platform in a small WorldScene, mostly by sending
 * a tagged body through or onto the object under test at a known speed. After enough frames for
 * the body to arrive or pass, the tests read the time scale, speaker, animator flags, log or
 * positions. Civilian and Platform wire up the larger set-ups, whose references are filled before
 * the first frame. A new scene is built for each case, so a changed TimeScale does not leak into
 * another.
 */
using System.Numerics;
using Zarvo.Game.World;
using Zarvo.Platform;

namespace Zarvo.Game.Tests.World;

public class ZonesAndEnemiesTests
{
    // A shot flying through a zone at 10 units a second from 3 units left of it.
    private static GameObject FlyThrough(WorldScene scene, string tag) =>
        scene.Mover(tag, new Vector2(-3, 0), new Vector2(10, 0), "shot");

    /// <summary>
    /// A zone with its flag set acts only from 1.0 and slows to 0.3; with the flag clear it acts
    /// only from below 1.0, such as 0.3 or 0.5, and returns to 1.0. Sound plays exactly in the rows
    /// where the speed changes. The last two rows have a fitting speed but the wrong tag.
    /// </summary>
    [Theory]
    [InlineData(1.0f, true, "PlayerMudra", 0.3f, true)]
    [InlineData(1.0f, false, "PlayerMudra", 1.0f, false)]
    [InlineData(0.3f, true, "PlayerMudra", 0.3f, false)]
    [InlineData(0.3f, false, "PlayerMudra", 1.0f, true)]
    [InlineData(0.5f, false, "PlayerMudra", 1.0f, true)]
    [InlineData(1.0f, true, "Player", 1.0f, false)]
    [InlineData(0.3f, false, "Enemy", 0.3f, false)]
    public void SlowMotionZoneSwitchesOnlyFromTheRightSpeedAndOnlyForTheShot(
        float startScale, bool startZone, string tag, float expectedScale, bool plays)
    {
        var scene = new WorldScene();
        var speaker = scene.Speaker();
        var zone = scene.Zone("zone", Vector2.Zero).AddComponent<SlowMotionScript>();
        zone.SlowMotionAudio = speaker.GameObject;
        zone.slowMotionEnabled = startZone;
        scene.Engine.Time.TimeScale = startScale;
        FlyThrough(scene, tag);
        // Even slowed to 0.3 the shot covers 10 * 0.3 * 200 / 60 = 10 units, well past the zone,
        // so the new speed must also outlast the shot's leaving.
        scene.Frames(200);
        Assert.Equal(expectedScale, scene.Engine.Time.TimeScale);
        // The speaker's clip lasts ten seconds, so sound started on entry is still playing when
        // these frames end.
        Assert.Equal(plays, speaker.isPlaying);
        // The log line depends on the tag alone: it appears once for the shot even when the speed
        // does not fit and nothing switches.
        Assert.Equal(tag == "PlayerMudra" ? 1 : 0, scene.Engine.Log.Count("Player has entered slow motion trigger"));
    }

    [Theory]
    [InlineData(1.0f, true, true)]
    [InlineData(1.0f, false, false)]
    [InlineData(0.3f, true, false)]
    [InlineData(0.3f, false, true)]
    public void SoundZonePlaysUnderTheSameConditionsWithoutChangingSpeed(float scale, bool enabled, bool plays)
    {
        var scene = new WorldScene();
        var speaker = scene.Speaker();
        var zone = scene.Zone("zone", Vector2.Zero).AddComponent<SoundScript>();
        zone.PlayAudio = speaker.GameObject;
        zone.slowMotionEnabled = enabled;
        scene.Engine.Time.TimeScale = scale;
        FlyThrough(scene, "PlayerMudra");
        scene.Frames(200);
        // Sound follows the same speed and flag pairs as the slow-motion zone, but the scale must
        // come out exactly as it went in.
        Assert.Equal(scale, scene.Engine.Time.TimeScale);
        Assert.Equal(plays, speaker.isPlaying);
    }

    /// <summary>
    /// The sign starts hidden, so its appearing marks the moment of the touch. The civilian is a
    /// two-unit trigger area, and its animator knows only the flag "freed".
    /// </summary>
    private static (WorldScene, CivilianScript, Animator, GameObject) Civilian()
    {
        var scene = new WorldScene();
        var sign = scene.Engine.CreateObject("Saved");
        sign.SetActive(false);
        var civilianObject = scene.Zone("Civilian", Vector2.Zero);
        var anim = civilianObject.AddComponent<Animator>();
        anim.runtimeAnimatorController = WorldScene.BoolController("freed");
        var civilian = civilianObject.AddComponent<CivilianScript>();
        civilian.saved = sign;
        return (scene, civilian, anim, sign);
    }

    [Fact]
    public void TouchFreesTheCivilianShowsTheSignForTwoSecondsAndHidesItAfterThree()
    {
        var (scene, civilian, anim, sign) = Civilian();
        scene.Mover("Player", new Vector2(-1.5f, 0), new Vector2(6, 0), "hero");
        // The count ends the wait after 120 frames, so a touch that never comes shows up as a
        // failed assertion below.
        var frames = 0;
        while (!sign.ActiveSelf && frames++ < 120) scene.Engine.Frame();
        var touchedAt = scene.Engine.Time.Time;
        Assert.True(anim.GetBool("freed"));
        Assert.Equal(1, scene.Engine.Log.Count("Player touched civilian"));

        // Paused right after the touch: nothing leaves.
        scene.Engine.Time.TimeScale = 0;
        // Five seconds' worth of paused frames outlast both delays, so a timer that ignored the
        // pause would have hidden the sign by now.
        scene.Frames(300);
        Assert.True(sign.ActiveSelf);
        scene.Engine.Time.TimeScale = 1;

        while (sign.ActiveSelf) scene.Engine.Frame();
        // Time.Time stands still in the pause, so the difference is game time since the touch; the
        // margins absorb a frame or so of rounding.
        Assert.InRange(scene.Engine.Time.Time - touchedAt, 1.98f, 2.05f);
        Assert.True(civilian.GameObject.ActiveSelf);
        while (civilian.GameObject.ActiveSelf) scene.Engine.Frame();
        // The three seconds run from the touch, not from the hiding of the sign, so the civilian
        // leaves about one second after it.
        Assert.InRange(scene.Engine.Time.Time - touchedAt, 2.98f, 3.05f);
    }

    [Theory]
    [InlineData("PlayerMudra")]
    [InlineData("Enemy")]
    [InlineData("Untagged")]
    public void OnlyTheHeroFreesACivilian(string tag)
    {
        var (scene, _, anim, sign) = Civilian();
        scene.Mover(tag, new Vector2(-3, 0), new Vector2(10, 0));
        // Two seconds at 10 units a second carry the body right through the civilian, so an unset
        // flag is due to the tag and not to a miss.
        scene.Frames(120);
        Assert.False(anim.GetBool("freed"));
        Assert.False(sign.ActiveSelf);
    }

    [Fact]
    public void SensorSwitchesShootingWhileTheHeroIsInsideAndIgnoresOtherTags()
    {
        var scene = new WorldScene();
        var enemy = scene.Engine.CreateObject("Enemy");
        var anim = enemy.AddComponent<Animator>();
        anim.runtimeAnimatorController = WorldScene.BoolController("isShoot");
        // The sensor sits on its own object and reaches the enemy's animator only through the
        // Enemy reference.
        scene.Zone("sensor", Vector2.Zero, 3f).AddComponent<AIControl>().Enemy = enemy;

        scene.Mover("PlayerMudra", new Vector2(-3, 0), new Vector2(10, 0), "weapon");
        scene.Frames(60);
        Assert.False(anim.GetBool("isShoot"));

        var hero = scene.Mover("Player", new Vector2(-3, 0), new Vector2(3, 0), "hero");
        var sawShooting = false;
        // At 3 units a second the hero goes from -3 to about 6, in and out of the sensor, whose
        // edge is at 1.5. Shooting is over by the end, so it has to be noted while the frames run.
        for (var i = 0; i < 180; i++)
        {
            scene.Engine.Frame();
            sawShooting |= anim.GetBool("isShoot");
        }
        Assert.True(sawShooting);
        Assert.False(anim.GetBool("isShoot"));
        // The weapon crossed the sensor earlier, so a single pair of lines also proves that it
        // logged nothing.
        Assert.Equal(new[] { "Entered", "Exit" }, scene.Engine.Log.Lines.Where(l => l is "Entered" or "Exit"));
        Assert.True(hero.Transform.Position.X > 2);
    }

    /// <summary>
    /// The step is a fixed 0.1 a frame and is not scaled by time: at half speed the chaser stands
    /// still instead of moving 0.05.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(1f, 0.1f)]
    public void ChaserMovesItsStepPerFrameOnlyAtFullSpeed(float scale, float moved)
    {
        var scene = new WorldScene();
        var target = scene.Engine.CreateObject("Hero");
        target.Transform.Position = new Vector3(10, 0, 0);
        var chaser = scene.Engine.CreateObject("Chaser").AddComponent<enemyfollow>();
        chaser.Character = target.Transform;
        scene.Engine.Time.TimeScale = scale;
        scene.Frames(1);
        Assert.Equal(moved, chaser.Transform.Position.X, 5);
    }

    [Fact]
    public void ChaserOvershootsANearTargetAndStaysOnAnExactLanding()
    {
        var scene = new WorldScene();
        var target = scene.Engine.CreateObject("Hero");
        target.Transform.Position = new Vector3(0.05f, 0, 0);
        var chaser = scene.Engine.CreateObject("Chaser").AddComponent<enemyfollow>();
        chaser.Character = target.Transform;
        // The step of 0.1 is not shortened for a target 0.05 away, so the chaser lands at 0.1 and
        // the next frame takes it back to 0.
        scene.Frames(1);
        Assert.Equal(0.1f, chaser.Transform.Position.X, 5);
        scene.Frames(1);
        Assert.Equal(0.0f, chaser.Transform.Position.X, 5);

        target.Transform.Position = new Vector3(0.5f, 0, 0);
        chaser.Transform.Position = new Vector3(0.4f, 0, 0);
        chaser.speed = 0.1f;
        // Gap and step are both 0.1, so the first frame lands on the target and the other two must
        // hold it there. The direction then has no length, and dividing by that would give NaN.
        scene.Frames(3);
        Assert.Equal(0.5f, chaser.Transform.Position.X, 4);
        Assert.False(float.IsNaN(chaser.Transform.Position.X));
    }

    [Fact]
    public void DestroyerRemovesEnemiesThatLandOnItAndStays()
    {
        var scene = new WorldScene();
        var destroyer = scene.Engine.CreateObject("Destroyer");
        destroyer.Transform.Position = new Vector3(0, -1, 0);
        destroyer.AddComponent<BoxCollider2D>().size = new Vector2(6, 1);
        destroyer.AddComponent<DestroyerScript>();
        var enemy = scene.Mover("Enemy", new Vector2(-1, 1), new Vector2(0, -5), "enemy");
        // The pickup falls onto the same block at the same speed and survives, which shows that
        // the tag decides and not the contact.
        var pickup = scene.Mover("Mudras", new Vector2(1, 1), new Vector2(0, -5), "coin");
        scene.Frames(60);
        Assert.True(enemy.IsDestroyed);
        Assert.False(pickup.IsDestroyed);
        Assert.False(destroyer.IsDestroyed);
    }

    /// <summary>
    /// The mover is a separate object that drives the platform through its references; the ends lie
    /// at X 0 and 4.
    /// </summary>
    private static (WorldScene, GameObject, Transform, Transform) Platform(Vector2 at, float speed)
    {
        var scene = new WorldScene();
        var start = scene.Engine.CreateObject("A").Transform;
        start.Position = new Vector3(0, 0, 0);
        var end = scene.Engine.CreateObject("B").Transform;
        end.Position = new Vector3(4, 0, 0);
        var platform = scene.Engine.CreateObject("Platform");
        platform.Transform.Position = new Vector3(at, 0);
        platform.AddComponent<BoxCollider2D>().size = new Vector2(2, 0.5f);
        platform.AddComponent<Rigidbody2D>().bodyType = RigidbodyType2D.Kinematic;
        var mover = scene.Engine.CreateObject("Mover").AddComponent<MovingPlatform>();
        mover.platform = platform.Transform;
        mover.startTransform = start;
        mover.endTransform = end;
        mover.platformSpeed = speed;
        return (scene, platform, start, end);
    }

    [Fact]
    public void PlatformOnItsStartTurnsAtOnceAndShuttlesBetweenTheEnds()
    {
        var (scene, platform, _, _) = Platform(Vector2.Zero, 2f);
        // The platform begins exactly on an end, so a mover that waited to arrive there from
        // elsewhere would never set off.
        scene.Frames(3);
        Assert.True(platform.Transform.Position.X > 0);
        float min = 0, max = 0;
        // Eight seconds at 2 units a second make 16 units, two full round trips. A step is about
        // 0.033, so passing an end by one step stays within the 0.05 allowed.
        for (var i = 0; i < 60 * 8; i++)
        {
            scene.Engine.Frame();
            min = MathF.Min(min, platform.Transform.Position.X);
            max = MathF.Max(max, platform.Transform.Position.X);
        }
        Assert.InRange(max, 3.95f, 4.05f);
        Assert.InRange(min, -0.05f, 0.05f);
        Assert.Equal(0f, platform.Transform.Position.Y, 4);
    }

    [Fact]
    public void PlatformWithNoSpeedNeverMoves()
    {
        // The point (1, 1) is off the line between the ends, so any snapping to the path would
        // show up in the exact comparison.
        var (scene, platform, _, _) = Platform(new Vector2(1, 1), 0f);
        scene.Frames(120);
        Assert.Equal(new Vector3(1, 1, 0), platform.Transform.Position);
    }
}
