/*
 * Drops tagged objects onto a settled hero and checks what each contact does to lives, coins,
 * stars, saved progress and screens. The usual path is Place, then one physics Step in which the
 * contact is reported, then Frames where a delayed effect or a per-frame text has to follow. The
 * object's tag selects the reaction, and a trigger area and a solid body with the same tag can act
 * differently. Coins are held in three places: the static ZarvoZero.CollectibleCount, the hero's
 * own coinsCollected and the stored "Coins" balance, which is written on reaching a goal.
 */
using System.Numerics;
using Zarvo.Game.Camera;
using Zarvo.Game.Hero;
using Zarvo.Game.Services;
using Zarvo.Game.World;
using Zarvo.Platform;

namespace Zarvo.Game.Tests.Hero;

/// <summary>What the hero does when it touches bodies and enters trigger areas, through the real physics.</summary>
[Collection("GameStatics")]
public class HeroEncounterTests
{
    /// <summary>
    /// A point inside the body of the settled hero at its start, so a trigger placed here is
    /// entered in the next step without any movement.
    /// </summary>
    private static readonly Vector2 AtHero = new(0, 0.9f);

    /// <summary>
    /// The extra setup is handed to the rig so that it is in place before the first frames run;
    /// changes made after this call meet a hero that has already been set up.
    /// </summary>
    private static HeroRig Standing(Action<HeroRig>? extra = null)
    {
        var rig = new HeroRig(extra);
        rig.Settle();
        rig.Engine.Log.Clear();
        return rig;
    }

    private static bool Shaking(HeroRig rig) => rig.Camera.GetComponent<CameraShake>()!.Shaking;

    /// <summary>
    /// This tag ends the run without killing: the panel appears in the same step and isDead stays
    /// false, so a later Restart can respawn the hero.
    /// </summary>
    [Fact]
    public void ADeathZoneStopsTheHeroShakesAndShowsTheDeathPanelAtOnce()
    {
        var rig = Standing();
        rig.Hero.StartMoving(1);
        rig.Place("Water", "Respawn", AtHero, trigger: true);
        rig.Step();
        Assert.Contains("RESPAWN", rig.LogLines);
        Assert.Equal(0f, rig.Hero.move);
        Assert.True(Shaking(rig));
        Assert.True(rig.Ui["DeathScreenPanel"].ActiveSelf);
        Assert.False(rig.Hero.isDead);
    }

    [Fact]
    public void EveryEnemyEntryCostsALifeAndTheThirdKillsTheHero()
    {
        var rig = Standing();
        bool[] Icons() => [rig.Ui["Life1"].ActiveSelf, rig.Ui["Life2"].ActiveSelf, rig.Ui["Life3"].ActiveSelf];

        // A new object is needed for each hit, because a trigger reports its entry once and an
        // area the hero is still standing in costs nothing more.
        GameObject Enter()
        {
            var enemy = rig.Place("Thorn", "Enemy", AtHero, trigger: true);
            rig.Step();
            return enemy;
        }

        var first = Enter();
        Assert.Equal(new[] { true, true, false }, Icons());
        Assert.Equal(2, rig.Hero.playerLifeCount);
        Assert.False(first.IsDestroyed);
        Enter();
        Assert.Equal(new[] { true, false, false }, Icons());
        Assert.False(rig.Hero.isDead);
        // Started moving again so that the zero checked below must come from the third hit.
        rig.Hero.StartMoving(1);
        var third = Enter();
        Assert.Equal(new[] { false, false, false }, Icons());
        Assert.True(third.IsDestroyed);
        Assert.True(rig.Hero.isDead);
        Assert.Equal(0f, rig.Hero.move);
        Assert.Equal("Hit", rig.Track(0));
        Assert.Contains("Hit 3", rig.LogLines);
        Assert.True(Shaking(rig));
        // The death panel comes one second of game time later.
        Assert.False(rig.Ui["DeathScreenPanel"].ActiveSelf);
        // 50 frames are 0.83 s and the next 15 make 1.08 s, which puts the one-second delay
        // between the two checks.
        rig.Frames(50);
        Assert.False(rig.Ui["DeathScreenPanel"].ActiveSelf);
        rig.Frames(15);
        Assert.True(rig.Ui["DeathScreenPanel"].ActiveSelf);

        // The reaction to death is tied to the count reaching exactly 0. A further entry still
        // lowers it to -1 but destroys nothing and logs no second "Hit 3".
        var fourth = Enter();
        Assert.Equal(-1, rig.Hero.playerLifeCount);
        Assert.False(fourth.IsDestroyed);
        Assert.Equal(1, rig.CountLog("Hit 3"));
    }

    [Theory]
    [InlineData("Mudras", 1)]
    [InlineData("Kittu", 5)]
    [InlineData("Milk", 5)]
    [InlineData("Icecream", 5)]
    public void PickupsAddTheirValueToBothCountersAndGo(string tag, int value)
    {
        var rig = Standing();
        // Starting the static counter at 40 tells it apart from the hero's own counter, which
        // begins at 0: a "Milk" must give 45 and 5.
        ZarvoZero.CollectibleCount = 40;
        var pickup = rig.Place(tag, tag, AtHero, trigger: true);
        rig.Step();
        Assert.True(pickup.IsDestroyed);
        Assert.Equal(40 + value, ZarvoZero.CollectibleCount);
        Assert.Equal(value, rig.Hero.coinsCollected);
        // The coin text is written once per frame, not by the pickup, so it is out of date until a
        // frame has run.
        rig.Frames(1);
        Assert.Equal((40 + value).ToString(System.Globalization.CultureInfo.InvariantCulture), rig.Ui["CoinsText"].GetComponent<Text>()!.text);
        var saved = rig.Ui["Saved"];
        Assert.Equal(tag == "Kittu", saved.ActiveSelf);
        Assert.Equal(tag == "Kittu", saved.GetComponent<SelfDestructScript>()!.canDestroy);
    }

    [Fact]
    public void TheSavedPopupHidesTwoSecondsAfterEachRescueAndNotWhilePaused()
    {
        var rig = Standing();
        rig.Place("Kittu", "Kittu", AtHero, trigger: true);
        rig.Step();
        var saved = rig.Ui["Saved"];
        Assert.True(saved.ActiveSelf);
        // 30 frames before the pause and 100 after it make 130, or 2.17 s, just over the two
        // seconds. The 300 paused frames must add nothing, or the popup would be gone before
        // Resume.
        rig.Frames(30);
        rig.Hero.Pause();
        rig.Frames(300);
        Assert.True(saved.ActiveSelf);
        rig.Hero.Resume();
        rig.Frames(100);
        Assert.False(saved.ActiveSelf);

        // The popup is only deactivated, so a second rescue can show the same object again with a
        // full two seconds; 125 frames are 2.08 s.
        rig.Place("Kittu", "Kittu", AtHero, trigger: true);
        rig.Step();
        Assert.True(saved.ActiveSelf);
        rig.Frames(125);
        Assert.False(saved.ActiveSelf);
    }

    [Fact]
    public void StarsFillTheMarksPayTenForTheFirstThreeAndTheThirdIsAwesome()
    {
        var rig = Standing();
        int[] paid = new int[4];
        for (var i = 0; i < 4; i++)
        {
            var before = rig.Hero.coinsCollected;
            var star = rig.Place("Star", "MainMudras", AtHero, trigger: true);
            rig.Step();
            Assert.True(star.IsDestroyed);
            paid[i] = rig.Hero.coinsCollected - before;
            for (var k = 1; k <= 3; k++)
            {
                // After the second star (i = 1), Star1 and Star2 are lit and only FadedMudra3 is
                // left. From the third on, all stars are lit and no faded mark remains.
                Assert.Equal(k <= i + 1, rig.Ui["Star" + k].ActiveSelf);
                Assert.Equal(k > i + 1, rig.Ui["FadedMudra" + k].ActiveSelf);
            }
            Assert.Equal(i >= 2, rig.Ui["Awesome"].ActiveSelf);
        }
        // The fourth star is still removed and counted, but pays nothing, so mainMudrasCount can
        // exceed 3 while the star income ends at 30.
        Assert.Equal(new[] { 10, 10, 10, 0 }, paid);
        Assert.Equal(4, rig.Hero.mainMudrasCount);
        Assert.True(rig.Ui["Awesome"].GetComponent<SelfDestructScript>()!.canDestroy);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(2, 3)]  // an earlier finish with 3 stars stays
    [InlineData(3, 2)]
    public void TheGoalOpensTheNextLevelKeepsTheBestStarsAndBanksTheLevelsCoins(int stars, int storedStars)
    {
        var rig = Standing();
        // Both values are stored after the hero's setup, so the expected results show that the
        // goal reads them when it is entered.
        rig.Engine.Prefs.SetInt("levelStars1", storedStars);
        rig.Engine.Prefs.SetInt("Coins", 500);
        for (var i = 0; i < stars; i++)
        {
            rig.Place("Star", "MainMudras", AtHero, trigger: true);
            rig.Step();
        }
        rig.Place("Coin", "Mudras", AtHero, trigger: true);
        rig.Step();
        rig.Hero.StartMoving(1);
        rig.Place("Gate", "GameOver", AtHero, trigger: true);
        rig.Step();
        Assert.Equal(0f, rig.Hero.move);
        Assert.True(rig.Ui["GameOverScreen"].ActiveSelf);
        Assert.Equal(1, rig.Engine.Prefs.GetInt("level2"));
        Assert.Equal(Math.Max(stars, storedStars), rig.Engine.Prefs.GetInt("levelStars1"));
        // With three stars and one coin the balance becomes 500 + 30 + 1 = 531. The stored star
        // count affects the record only, not the payout.
        Assert.Equal(500 + 10 * stars + 1, rig.Engine.Prefs.GetInt("Coins"));
    }

    /// <summary>
    /// A count of 4 writes neither the star record nor the key that opens the next level, whereas
    /// banking does not depend on the count and stores the 30 coins.
    /// </summary>
    [Fact]
    public void AFourthStarBlocksTheLevelRecordButTheCoinsAreStillBanked()
    {
        var rig = Standing();
        for (var i = 0; i < 4; i++)
        {
            rig.Place("Star", "MainMudras", AtHero, trigger: true);
            rig.Step();
        }
        rig.Place("Gate", "GameOver", AtHero, trigger: true);
        rig.Step();
        Assert.False(rig.Engine.Prefs.HasKey("level2"));
        Assert.False(rig.Engine.Prefs.HasKey("levelStars1"));
        Assert.Equal(30, rig.Engine.Prefs.GetInt("Coins"));
    }

    /// <summary>
    /// The level's coins are kept in coinsCollected for the whole run, so the goal has to remember
    /// how much it has already paid. Here 10 are banked first, then 0, then 1, while coinsCollected
    /// ends at 11.
    /// </summary>
    [Fact]
    public void EnteringTheGoalAgainBanksOnlyTheCoinsCollectedSince()
    {
        var rig = Standing();
        rig.Engine.Prefs.SetInt("Coins", 500);
        rig.Place("Star", "MainMudras", AtHero, trigger: true);
        rig.Step();
        rig.Place("Gate", "GameOver", AtHero, trigger: true);
        rig.Step();
        Assert.Equal(510, rig.Engine.Prefs.GetInt("Coins"));

        // Restart on the level-complete screen: back at the respawn point, then into a goal again.
        rig.Hero.Restart();
        Assert.False(rig.Ui["GameOverScreen"].ActiveSelf);
        // Restart has put the hero at the respawn point, so the next objects are placed at its
        // present x rather than at the fixed spot.
        var at = new Vector2(rig.HeroObject.Transform.Position.X, 0.9f);
        rig.Place("Gate", "GameOver", at, trigger: true);
        rig.Step();
        Assert.True(rig.Ui["GameOverScreen"].ActiveSelf);
        Assert.Equal(510, rig.Engine.Prefs.GetInt("Coins"));

        // A coin picked up after that is banked by the next entry, once.
        rig.Place("Coin", "Mudras", at, trigger: true);
        rig.Step();
        rig.Place("Gate", "GameOver", at, trigger: true);
        rig.Step();
        Assert.Equal(511, rig.Engine.Prefs.GetInt("Coins"));
        Assert.Equal(11, rig.Hero.coinsCollected);
        Assert.Equal(1, rig.Engine.Prefs.GetInt("levelStars1"));
    }

    [Fact]
    public void FinishingTheFirstLevelReportsItsAchievementToASignedInPlayer()
    {
        // The account object is added through the setup callback so that its sign-in is already
        // under way during the first frames.
        var rig = Standing(r => r.Engine.CreateObject("Account").AddComponent<GGPSDemoScript>());
        rig.Frames(10); // the sign-in answers a few frames later
        var services = rig.Engine.Services.Get<LocalGameServices>()!;
        Assert.True(services.IsAuthenticated);
        rig.Place("Gate", "GameOver", AtHero, trigger: true);
        rig.Step();
        rig.Frames(5);
        var first = services.Achievements[0];
        Assert.True(first.IsUnlocked);
        // Finishing level one must unlock the first entry alone, which catches a wrong index as
        // well as a report that unlocks too much.
        for (var i = 1; i < services.Achievements.Count; i++) Assert.False(services.Achievements[i].IsUnlocked);
    }

    /// <summary>
    /// Icons and count are separate. At full lives the heart is used up with no effect; after two
    /// hits the count is 1 and only Life1 shows, and the heart then lights Life2 while the count
    /// stays 1.
    /// </summary>
    [Fact]
    public void ALifeShowsTheFirstHiddenIconOnlyAndLeavesTheCountAlone()
    {
        var rig = Standing();
        var life = rig.Place("Heart", "Life", AtHero, trigger: true);
        rig.Step();
        Assert.True(life.IsDestroyed);
        Assert.Equal(3, rig.Hero.playerLifeCount);

        rig.Place("Thorn", "Enemy", AtHero, trigger: true);
        rig.Step();
        rig.Place("Thorn", "Enemy", AtHero, trigger: true);
        rig.Step();
        Assert.False(rig.Ui["Life2"].ActiveSelf);
        rig.Place("Heart", "Life", AtHero, trigger: true);
        rig.Step();
        Assert.True(rig.Ui["Life2"].ActiveSelf);
        Assert.False(rig.Ui["Life3"].ActiveSelf);
        Assert.Equal(1, rig.Hero.playerLifeCount);
    }

    [Theory]
    [InlineData(0.8f, false, "Run")]
    [InlineData(0f, false, "Ready")]
    [InlineData(0.8f, true, "Crouch")] // a jump in progress keeps what plays
    public void LandingOnGroundSetsRunOrReadyUnlessAJumpIsInProgress(float move, bool jumping, string expected)
    {
        var rig = new HeroRig(r => r.HeroObject.Transform.Position = new Vector3(0, 1.5f, 0));
        rig.Frames(1);
        // "Crouch" is no landing result, so seeing it at the end means that landing left the track
        // alone. At 0.8 the per-frame choice does nothing, so "Run" has to come from the landing
        // itself.
        rig.Figure.AnimationState.SetAnimation(0, "Crouch", true);
        rig.Hero.animationNum = 3;
        rig.Hero.move = move;
        rig.Hero.jumping = jumping;
        while (!rig.Hero.grounded) rig.Step();
        rig.Frames(30);
        Assert.Equal(expected, rig.Track(0));
    }

    /// <summary>
    /// The same tag on a solid body, placed beside the hero, takes the collision path instead of
    /// the trigger path: it plays "Hit" and costs no life.
    /// </summary>
    [Fact]
    public void TouchingAnEnemyOnlyPlaysHit()
    {
        var rig = Standing();
        rig.Place("Thorn", "Enemy", new Vector2(0.5f, 1f), trigger: false, radius: 0.3f);
        rig.Step();
        Assert.Contains("Hit 1", rig.LogLines);
        Assert.Equal("Hit", rig.Track(0));
        Assert.Equal(3, rig.Hero.playerLifeCount);
    }

    [Fact]
    public void ARocketHitBurstsStopsShakesAndShowsThePanelLaterWithoutKilling()
    {
        var rig = Standing();
        // 0.8 (a tap) moves the hero without the animation choice replacing "Hit" afterwards.
        rig.Hero.Tap();
        // The rocket is assembled before it is activated, so its tag, layer, colliders and burst
        // prefab are all set when its scripts start and the first contact can happen.
        var rocket = rig.Engine.CreateUnborn("Rocket");
        rocket.Tag = "Rocket";
        rocket.Layer = HeroRig.OtherLayer;
        rocket.Transform.Position = new Vector3(0.45f, 1f, 0);
        // Turned by 180 degrees so that the burst's rotation, checked below, can be seen to come
        // from the rocket and not from a default.
        rocket.Transform.Rotation = Mathx.RotationZ(180);
        rocket.AddComponent<Rigidbody2D>().gravityScale = 0;
        rocket.AddComponent<CircleCollider2D>().radius = 0.25f;
        rocket.AddComponent<AudioSource>();
        var mover = rocket.AddComponent<MoveObject>();
        mover.burstParticlePrefab = rig.BurstTemplate;
        rig.Engine.Activate(rocket);
        // The contact may need more than one step; the limit of five keeps a missed hit from
        // looping forever and lets the next assertion report it.
        for (var i = 0; i < 5 && !rocket.IsDestroyed; i++) rig.Step();

        Assert.True(rocket.IsDestroyed);
        Assert.Contains("Hit 2", rig.LogLines);
        Assert.Equal(0f, rig.Hero.move);
        Assert.True(Shaking(rig));
        Assert.Equal("Hit", rig.Track(0));
        GameObject? burst = null;
        rig.Engine.ForEachObject(o => { if (o.Name == "Burst") burst = o; });
        Assert.NotNull(burst);
        Assert.True(Mathx.RotationsEqual(Mathx.RotationZ(180), burst!.Transform.Rotation));
        Assert.False(rig.Hero.isDead);
        Assert.False(rig.Ui["DeathScreenPanel"].ActiveSelf);
        // 62 frames are 1.03 s, just past the delay after which the panel appears.
        rig.Frames(62);
        Assert.True(rig.Ui["DeathScreenPanel"].ActiveSelf);
        rig.Hero.StartMoving(1);
        Assert.Equal(1f, rig.Hero.move); // still alive: the player can move on
    }
}
