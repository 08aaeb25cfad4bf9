/*
 * Loads real level scenes and watches single set pieces while frames go by. Load boots the game
 * with the full build order, and PlayRecordedRun drives a level with its input script, handing
 * control to a callback after each frame so that a test can sample state in passing. Things that
 * hold only for some frames are latched into local flags during the run and asserted once it is
 * over. The wasp and helicopter tests use no script: they step the engine themselves under a frame
 * limit.
 */
using System.Numerics;
using Zarvo.Game.Hero;
using Zarvo.Game.Tests.Hero;
using Zarvo.Game.World;
using Zarvo.Platform;

namespace Zarvo.Game.Tests.Levels;

/// <summary>
/// The set pieces the levels place, working where they stand: the bell, the slow-motion stretch,
/// the hornet's patrol, the bug zapper and the cargo helicopter.
/// </summary>
[Collection("GameStatics")]
public class LevelWorldPieceTests
{
    /// <summary>
    /// Must match the logged text exactly, since the slow-motion test counts its occurrences.
    /// </summary>
    private const string ZoneLine = "Player has entered slow motion trigger";

    /// <summary>
    /// The build order is set before the scene is loaded, and no frame has run on return, so a test
    /// sees the level as it is before its first update.
    /// </summary>
    private static Engine Load(string scene)
    {
        var engine = HeroRig.BootGame();
        engine.Scenes.SetBuildOrder(MissionLevelRun.BuildOrder());
        engine.Scenes.LoadImmediately(scene);
        return engine;
    }

    /// <summary>Plays the level's recorded run to the goal, calling <paramref name="watch"/> after every frame.</summary>
    private static ZarvoZero PlayRecordedRun(Engine engine, string script, Action<int> watch)
    {
        var hero = engine.FindComponent<ZarvoZero>()!;
        var path = Path.Combine(AppContext.BaseDirectory, "Levels", "scripts", script);
        var player = new InputScriptPlayer(InputScript.Load(path), engine);
        // The end screens are shown when the scene loads; the hero hides them before its first frame.
        var f = 0;
        // The body has to run before the first check: the end screen is still active right after
        // loading, and a plain while loop would stop at once. The limit of 60 * 240 = 14400 frames
        // keeps a run that never arrives from hanging.
        do
        {
            player.ApplyFrame();
            engine.Frame();
            // The callback gets a zero-based frame number and is also called for the frame in
            // which the goal is reached.
            watch(f++);
        }
        while (!hero.GameOverScreen!.ActiveSelf && f < 60 * 240);
        Assert.True(hero.GameOverScreen!.ActiveSelf, "the run should reach the goal");
        return hero;
    }

    [Fact]
    public void TheFirstThrowOfTheThirdDayLevelRingsTheBellWithoutSlowingTime()
    {
        var engine = Load("M1 L3");
        var bell = engine.Find("Bell (13,3)")!.GetComponent<AudioSource>()!;
        var rang = false;
        PlayRecordedRun(engine, "m1l3.txt", _ =>
        {
            // Latched with |= because the sound may have ended long before the run does.
            rang |= bell.isPlaying;
            Assert.Equal(1f, engine.Time.TimeScale);
        });
        Assert.True(rang, "the bell should ring as the weapon flies through it");
    }

    [Theory]
    [InlineData("M2 L5", "m2l5.txt")]
    [InlineData("M3 L4", "m3l4.txt")]
    public void AThrowThroughTheSlowGateSlowsTimeUntilAThrowThroughTheFastGate(string scene, string script)
    {
        var engine = Load(scene);
        // The AudioSource is taken from the object that carries SoundScript; it is the ticking
        // clock checked below.
        var clock = engine.FindComponent<SoundScript>()!.GetComponent<AudioSource>()!;
        var slowFrames = 0;
        var backToFull = false;
        var tickedWhileSlow = false;
        PlayRecordedRun(engine, script, _ =>
        {
            var scale = engine.Time.TimeScale;
            // Only two speeds are accepted. A scale between SlowMotionScale and 1 fails in the
            // else branch on the frame it appears.
            if (scale == SlowMotionScript.SlowMotionScale) slowFrames++;
            else Assert.Equal(1f, scale);
            // Full speed counts only after at least one slow frame; otherwise the normal start of
            // the level would already satisfy it.
            backToFull |= slowFrames > 0 && scale == 1f;
            tickedWhileSlow |= clock.isPlaying && scale != 1f;
        });
        Assert.True(slowFrames > 60, $"the stretch should be played in slow motion ({slowFrames} frames)");
        Assert.True(backToFull, "the fast gate should bring time back to full speed");
        Assert.True(tickedWhileSlow, "the clock ticks as the weapon passes it in slow motion");
        Assert.True(engine.Log.Count(ZoneLine) >= 3, "the weapon passes both gates and the clock");
        // The run must also finish at full speed, as backToFull alone would be satisfied by a
        // return followed by another slowdown.
        Assert.Equal(1f, engine.Time.TimeScale);
    }

    [Fact]
    public void AHornetPacesSixTilesToTheLeftOfItsCellAndBackUntilTheWeaponKnocksItOut()
    {
        var engine = Load("M1 L6");
        var hornet = engine.Find("Hornet (70,3)")!;
        var start = hornet.Transform.Position.X;
        float least = start, most = start;
        // 480 frames without input, in which the hornet has to reach the far end of its patrol.
        // The range checks below allow a tenth of a tile of overshoot at each end.
        for (var f = 0; f < 60 * 8; f++)
        {
            engine.Frame();
            var x = hornet.Transform.Position.X;
            least = MathF.Min(least, x);
            most = MathF.Max(most, x);
            // The shadow must stay under the hornet in each frame, compared to three decimals.
            Assert.Equal(x, hornet.Transform.Find("Shadow")!.Position.X, 3);
        }
        Assert.InRange(least, start - 6.1f, start - 5.9f);
        Assert.InRange(most, start, start + 0.1f);

        // A fresh load gives the recorded run an untouched level, since the first engine is
        // already 480 frames in. The hornet has to be looked up again because the old reference
        // belongs to the other engine.
        engine = Load("M1 L6");
        var hero = engine.FindComponent<ZarvoZero>()!;
        var knockedOutAhead = false;
        hornet = engine.Find("Hornet (70,3)")!;
        // 70 is the column in the hornet's name. The flag needs both conditions in the same frame,
        // so a hornet destroyed only after the hero has reached x 70 does not count.
        PlayRecordedRun(engine, "m1l6.txt", _ => knockedOutAhead |= hornet.IsDestroyed && hero.Transform.Position.X < 70f);
        Assert.True(knockedOutAhead, "the run knocks the hornet out before it reaches the hornet's cell");
        Assert.Equal(3, hero.playerLifeCount);
    }

    [Fact]
    public void TheZapperFriesAWaspFlyingThroughItsGlowAndLetsTheHeroPass()
    {
        var engine = Load("M2 L3");
        engine.Frame();
        var zapper = engine.FindComponent<DestroyerScript>()!.Transform.Position;
        var hero = engine.FindComponent<ZarvoZero>()!;
        // The hero stands on the bank behind the zapper; a wasp comes in at the height of the hero's hand.
        hero.Transform.Position = new Vector3(zapper.X - 2f, zapper.Y, 0);
        var wasp = engine.FindAllWithTag("Enemy").First(e => e.Name.StartsWith("Wasp", StringComparison.Ordinal));
        // The wasp starts 4 to the right of the zapper and the hero stands 2 to its left, so
        // flying at the hero takes the wasp through the glow.
        wasp.Transform.Position = new Vector3(zapper.X + 4f, zapper.Y + 1f, 0);
        var lastX = float.NaN;
        for (var f = 0; f < 60 * 4 && !wasp.IsDestroyed; f++)
        {
            // Read before the frame runs, so after the loop it holds the wasp's place going into
            // the frame that destroyed it. If the loop never ran, the NaN fails the range check.
            lastX = wasp.Transform.Position.X;
            engine.Frame();
        }
        Assert.True(wasp.IsDestroyed, "the wasp should be fried");
        Assert.InRange(lastX, zapper.X - 1.4f, zapper.X + 1.4f);
        Assert.Equal(3, hero.playerLifeCount);
    }

    [Fact]
    public void TheHelicopterDropsCratesAlongItsSwingUntilItsFlareBurnsOutTenSecondsIn()
    {
        var engine = Load("M3 L1");
        var raid = engine.Find("Raid (16,9)")!;
        var helicopter = raid.Transform.Find("Helicopter")!.GameObject;
        var shadow = raid.Transform.Find("Flare/Shadow")!;
        var crates = new List<GameObject>();
        float least = float.MaxValue, most = float.MinValue;
        var frames = 0;
        // The 720-frame limit leaves two seconds beyond the expected ten, so a helicopter that
        // stays too long fails the time check and does not loop forever.
        while (helicopter.ActiveSelf && frames < 60 * 12)
        {
            engine.Frame();
            frames++;
            // The frame that switches the helicopter off is counted, but its position is not
            // sampled.
            if (!helicopter.ActiveSelf) break;
            var x = helicopter.Transform.Position.X;
            least = MathF.Min(least, x);
            most = MathF.Max(most, x);
            // The shadow takes the helicopter's x in its per-frame call, before the swing moves on.
            Assert.InRange(shadow.Position.X, x - 0.06f, x + 0.06f);
        }
        // At 60 frames a second this accepts 600 to 612 frames.
        Assert.InRange(frames / 60f, 10f, 10.2f);
        Assert.False(raid.Transform.Find("Flare")!.GameObject.ActiveSelf);
        // The distance between the extreme positions is the full width of the swing, about 12
        // tiles.
        Assert.InRange(most - least, 11.5f, 12.01f);
        engine.FindAllWithTag("Box", crates);
        // The name prefix picks out the crates, so other objects tagged Box are not counted.
        var dropped = crates.Count(c => c.Name.StartsWith("Crate", StringComparison.Ordinal));
        Assert.InRange(dropped, 3, 6);

        // Gone for good: no more crates, and every crate has come down on the ground.
        for (var f = 0; f < 60 * 5; f++) engine.Frame();
        engine.FindAllWithTag("Box", crates);
        Assert.Equal(dropped, crates.Count(c => c.Name.StartsWith("Crate", StringComparison.Ordinal)));
        Assert.All(crates.Where(c => c.Name.StartsWith("Crate", StringComparison.Ordinal)),
            c => Assert.InRange(c.Transform.Position.Y, 2.5f, 4.5f));
    }
}
