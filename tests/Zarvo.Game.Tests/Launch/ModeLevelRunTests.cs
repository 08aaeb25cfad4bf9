/*
 * Boots the game without a display, loads a special-mode scene and steps it frame by frame until a
 * panel, a position or a frame cap ends the run. `Boot` gives an engine with the scene already
 * loaded, so tests look up their objects before the first frame. `Play` then feeds input and
 * advances the engine, and the assertions read what the run left in the panels, the log, the
 * camera and the scene load count. Input comes from a recorded script file, from a short inline
 * script, or not at all. `Play` does not fail at its cap, so the tests check the awaited state
 * themselves.
 */
using System.Numerics;
using Zarvo.Game.Flight;
using Zarvo.Game.Launch;
using Zarvo.Game.Tests.Hero;
using Zarvo.Platform;

namespace Zarvo.Game.Tests.Launch;

/// <summary>The special-mode levels as shipped, played headless from their first frame by recorded input.</summary>
[Collection("GameStatics")]
public class ModeLevelRunTests
{
    /// <summary>
    /// Loading is immediate rather than queued for a later frame, so callers can fetch components
    /// straight from the returned engine.
    /// </summary>
    private static Engine Boot(string scene)
    {
        var engine = HeroRig.BootGame();
        engine.Scenes.LoadImmediately(scene);
        return engine;
    }

    /// <summary>
    /// Resolved from the test binaries' folder, not the working directory, so a new script has to
    /// be copied to the build output under Launch/scripts.
    /// </summary>
    private static string ScriptPath(string file) => Path.Combine(AppContext.BaseDirectory, "Launch", "scripts", file);

    /// <summary>
    /// The condition is tested before the cap, so it also runs once after the last frame; callers
    /// use that to sample state on each pass. A condition that already holds gives 0 frames. A
    /// result equal to `maxFrames` does not tell success from running out.
    /// </summary>
    private static int Play(Engine engine, InputScriptPlayer? player, Func<bool> done, int maxFrames)
    {
        var frames = 0;
        while (!done() && frames < maxFrames)
        {
            // Input goes in before the frame that should see it. A null player leaves the controls
            // untouched.
            player?.ApplyFrame();
            engine.Frame();
            frames++;
        }
        return frames;
    }

    /// <summary>
    /// Covers aim, launch, flight and landing in one run, capped at 7200 frames, which is two
    /// minutes at 60 a second.
    /// </summary>
    [Fact]
    public void TheCapsuleLaunchIsPlayedFromTheAimToTheEndOfTheCourse()
    {
        var engine = Boot("launch_L1");
        var launcher = engine.FindComponent<SetRotationAngle>()!;
        var end = engine.FindIncludingInactive("CourseEndPanel")!;
        var player = new InputScriptPlayer(InputScript.Load(ScriptPath("launch_l1.txt")), engine);
        var camera = Zarvo.Platform.Camera.Main(engine)!;
        // A condition that is never true runs exactly the one frame asked for. The camera scale is
        // read after it as the baseline for the zoom check, and the same player then carries on
        // with its script.
        Play(engine, player, () => false, 1);
        var unitAtTheAim = camera.PixelsPerUnit;
        var sawFlight = false;
        var frames = Play(engine, player, () =>
        {
            // `canGlide` is true only during the middle of the run and is false again by the end,
            // so it is latched here while it can be seen.
            sawFlight |= launcher.canGlide;
            return end.ActiveSelf;
        }, 60 * 120);
        Assert.True(end.ActiveSelf, $"the course end should be reached (stopped after {frames} frames)");
        Assert.True(sawFlight);
        Assert.True(launcher.Launched);
        Assert.True(launcher.canJump, "the fuel runs out before the end");
        Assert.Equal(1, engine.Log.Count("fuel is zero...."));
        Assert.Equal(0, engine.Log.Count("Time to pause the game"));
        // An inactive platform and one that `Find` does not return both count as gone, since null
        // becomes false.
        Assert.False(engine.Find("Launch Platform")?.ActiveSelf ?? false);
        Assert.True(launcher.CoinsCollected > 0, "the flight picks up coins on the way");
        var smoke = engine.Find("Capsule1_p4/Smoke Trail")!.GetComponent<TrailRenderer>()!;
        Assert.Equal(("Effects", 290), (smoke.sortingLayerName, smoke.sortingOrder));
        Assert.Equal("Coins Collected: " + launcher.CoinsCollected, engine.Find("Canvas/CoinsPill/Coins")!.GetComponent<Text>()!.text);
        Assert.Equal("Fuel Meter: 0", engine.Find("Canvas/FuelPill/Fuel")!.GetComponent<Text>()!.text);
        Assert.Equal(engine.Find("Canvas/CourseGauge")!.GetComponent<Slider>()!.maxValue, engine.Find("Canvas/CourseGauge")!.GetComponent<Slider>()!.value);
        // The follow stepped back to its far limit, and the picture shows it: the world looks smaller.
        Assert.Equal(13f, engine.FindComponent<Zarvo.Game.Camera.SmoothFollow2D>()!.distance);
        // The bounds are relative to the first frame: a scale of 100 pixels per unit at the aim
        // must end between 50 and 70.
        Assert.InRange(camera.PixelsPerUnit, unitAtTheAim * 0.5f, unitAtTheAim * 0.7f);
    }

    /// <summary>
    /// Stops on either panel, so a crash ends the run at once instead of using up the cap. The
    /// drone count is asserted first and names the cause when the finish was missed.
    /// </summary>
    [Fact]
    public void TheRecordedFlightPassesEveryDroneWallToTheFinish()
    {
        var engine = Boot("flight_L1");
        var finish = engine.FindIncludingInactive("WellDonePanel")!;
        var death = engine.FindIncludingInactive("DeathScreenPanel")!;
        var player = new InputScriptPlayer(InputScript.Load(ScriptPath("flight_l1.txt")), engine);
        // 298 / 10.24 is about 29.1 seconds, or some 1746 frames at 60 a second, so the cap of
        // 3600 leaves about twice the time needed.
        var frames = Play(engine, player, () => finish.ActiveSelf || death.ActiveSelf, 60 * 60);
        Assert.Equal(0, engine.Log.Count("Raiba hit drone"));
        Assert.True(finish.ActiveSelf, $"the finish should be reached (stopped after {frames} frames)");
        // 10.24 units a second over the 298 units from the start to the gate.
        Assert.InRange(frames, 1700, 1800);
    }

    /// <summary>
    /// The null player means no climb input, which is what brings the hero into a drone within the
    /// 1200 frames allowed.
    /// </summary>
    [Fact]
    public void WithoutTheClimbControlTheFlightEndsOnADroneAndTheDeathScreen()
    {
        var engine = Boot("flight_L1");
        var death = engine.FindIncludingInactive("DeathScreenPanel")!;
        var raiba = engine.FindComponent<RaibaFlyingControls>()!;
        Play(engine, null, () => death.ActiveSelf, 60 * 20);
        Assert.True(death.ActiveSelf);
        Assert.True(engine.Log.Count("Raiba hit drone") >= 1);
        Assert.False(raiba.GetComponent<SkeletonAnimation>()!.Enabled);
        // The restart control plays the level again from its start.
        var restart = new InputScriptPlayer(InputScript.Parse(engine.Time.FrameCount + " click RestartButton", "restart"), engine);
        // The click is stamped with the engine's current frame count, because the engine has been
        // running long before this player is made. Ten frames are allowed for it to cause another
        // load.
        Play(engine, restart, () => engine.Scenes.LoadCount > 1, 10);
        engine.Frame();
        // Panel and hero are looked up again after the reload; `death` and `raiba` were taken from
        // the earlier load of the scene.
        Assert.False(engine.FindIncludingInactive("DeathScreenPanel")!.ActiveSelf);
        Assert.True(engine.FindComponent<RaibaFlyingControls>()!.GetComponent<SkeletonAnimation>()!.Enabled);
    }

    /// <summary>
    /// Runs in two stretches: up to the death panel, then on to x = 310. The position is asserted
    /// before the finish panel, because a hero that stopped short of the gate would leave that
    /// panel hidden for the wrong reason.
    /// </summary>
    [Fact]
    public void AHeroDownedByADroneDoesNotWinAtTheGateItDriftsThroughLater()
    {
        var engine = Boot("flight_L1");
        var death = engine.FindIncludingInactive("DeathScreenPanel")!;
        var finish = engine.FindIncludingInactive("WellDonePanel")!;
        var raiba = engine.FindComponent<RaibaFlyingControls>()!;
        Play(engine, null, () => death.ActiveSelf, 60 * 20);
        Assert.True(death.ActiveSelf);
        // Hidden, the hero flies on at its held speed and passes the gate.
        Play(engine, null, () => raiba.Transform.Position.X > 310f, 60 * 60);
        Assert.True(raiba.Transform.Position.X > 310f, "the downed hero should drift past the gate");
        Assert.False(finish.ActiveSelf, "a run that ended on a drone must not also show the well-done panel");
        Assert.True(death.ActiveSelf);
    }

    /// <summary>
    /// A changed load count means the level restarted under the hero, so it ends the run as a
    /// failure and is asserted before the finish.
    /// </summary>
    [Fact]
    public void TheRecordedJoystickRunJumpsEveryHazardToTheFinish()
    {
        var engine = Boot("joy_L1");
        var finish = engine.FindIncludingInactive("WellDonePanel")!;
        var loads = engine.Scenes.LoadCount;
        var player = new InputScriptPlayer(InputScript.Load(ScriptPath("joy_l1.txt")), engine);
        var frames = Play(engine, player, () => finish.ActiveSelf || engine.Scenes.LoadCount != loads, 60 * 40);
        Assert.Equal(loads, engine.Scenes.LoadCount);
        Assert.True(finish.ActiveSelf, $"the finish should be reached (stopped after {frames} frames)");
    }

    [Theory]
    [InlineData("joy_L2", "joy_l2.txt")]
    [InlineData("joy_L3", "joy_l3.txt")]
    public void TheSimpleHeroesRunsAreRecordedToTheFinish(string scene, string script)
    {
        var engine = Boot(scene);
        var finish = engine.FindIncludingInactive("WellDonePanel")!;
        var player = new InputScriptPlayer(InputScript.Load(ScriptPath(script)), engine);
        var frames = Play(engine, player, () => finish.ActiveSelf, 60 * 40);
        Assert.True(finish.ActiveSelf, $"the finish should be reached (stopped after {frames} frames)");
    }

    /// <summary>
    /// The condition never holds, so all 300 frames run, five seconds of pushing left. The first
    /// two scenes are steered by the Left key and the third by the Horizontal axis.
    /// </summary>
    [Theory]
    [InlineData("joy_L1", "5 keydown Left")]
    [InlineData("joy_L2", "5 keydown Left")]
    [InlineData("joy_L3", "5 axis Horizontal -1")]
    public void RunningBackFromTheStartStopsAtTheCoursesLeftEnd(string scene, string input)
    {
        var engine = Boot(scene);
        var loads = engine.Scenes.LoadCount;
        var hero = engine.FindWithTag("Player")!;
        var player = new InputScriptPlayer(InputScript.Parse(input, "back"), engine);
        Play(engine, player, () => false, 60 * 5);
        Assert.Equal(loads, engine.Scenes.LoadCount);
        // Still standing on the first ground tile, not falling past the level's edge.
        Assert.InRange(hero.Transform.Position.X, -0.5f, 3f);
        Assert.InRange(hero.Transform.Position.Y, 2.4f, 2.7f);
    }

    /// <summary>
    /// The hero is placed in the pit at height 1.5 and must end above 2.4 and more than 3 units
    /// further on: from x = 23, past 26.
    /// </summary>
    [Theory]
    [InlineData("joy_L2", 23f)]
    [InlineData("joy_L2", 53f)]
    [InlineData("joy_L3", 23f)]
    [InlineData("joy_L3", 53f)]
    public void AHeroThatFellIntoAPitCanJumpOutAndRunOn(string scene, float pitX)
    {
        var engine = Boot(scene);
        var hero = engine.FindWithTag("Player")!;
        engine.Frame();
        hero.Transform.Position = new System.Numerics.Vector3(pitX, 1.5f, 0);
        // Key and axis are both sent so that one script serves both scenes. Running starts at
        // frame 60, leaving the hero about a second to settle, and three jumps follow at 62, 90
        // and 120.
        var run = new InputScriptPlayer(InputScript.Parse(
            "60 keydown Right\n60 axis Horizontal 1\n62 key Up\n90 key Up\n120 key Up", "climb"), engine);
        Play(engine, run, () => false, 60 * 4);
        Assert.True(hero.Transform.Position.X > pitX + 3f, $"the hero should be out of the pit (at {hero.Transform.Position})");
        Assert.True(hero.Transform.Position.Y > 2.4f, $"the hero should be back up on the ground (at {hero.Transform.Position})");
    }

    [Fact]
    public void RunningIntoAThornPlantReloadsTheJoystickLevel()
    {
        var engine = Boot("joy_L1");
        var loads = engine.Scenes.LoadCount;
        var player = new InputScriptPlayer(InputScript.Parse("5 press RightButton", "run"), engine);
        Play(engine, player, () => engine.Scenes.LoadCount != loads, 60 * 5);
        Assert.Equal(loads + 1, engine.Scenes.LoadCount);
        // One frame runs in the reloaded scene before its new hero is looked up and found at the
        // starting x of 3.
        engine.Frame();
        var hero = engine.FindComponent<Zarvo.Game.Hero.ZarvoQMJoystick>()!;
        Assert.Equal(3f, hero.Transform.Position.X, 1);
    }

    [Fact]
    public void TheGlideReachesTheFinishWithTapsOnTheGlideControl()
    {
        var engine = Boot("flight_L2");
        var finish = engine.FindIncludingInactive("WellDonePanel")!;
        var player = new InputScriptPlayer(InputScript.Load(ScriptPath("flight_l2.txt")), engine);
        var raiba = engine.FindComponent<RaibaGlidingControls>()!;
        var camera = Zarvo.Platform.Camera.Main(engine)!;
        var trail = engine.Find("Raiba/Jet Trail")!.GetComponent<TrailRenderer>()!;
        var lowest = float.MaxValue;
        var widestLag = 0f;
        var sawTrail = false;
        Play(engine, player, () =>
        {
            // The extremes are gathered on each pass, since the end state alone would not show a
            // dip or a lag in the middle of the glide.
            lowest = MathF.Min(lowest, raiba.Transform.Position.Y);
            // The eased camera trails its goal, five units ahead of Raiba, but never by much.
            if (engine.Time.FrameCount > 60)
                widestLag = MathF.Max(widestLag, MathF.Abs(raiba.Transform.Position.X + 5f - camera.Transform.Position.X));
            sawTrail |= trail.PositionCount > 2;
            return finish.ActiveSelf;
        }, 60 * 60);
        Assert.True(finish.ActiveSelf);
        // The lower bound shows that the camera eases rather than being locked to its goal; the
        // upper one that it keeps up.
        Assert.InRange(widestLag, 0.5f, 4f);
        Assert.Equal(-3f, camera.Transform.Position.Z, 1);
        // The wind's steady tremble: a tilt every frame, never a roll.
        Assert.NotEqual(Quaternion.Identity, camera.Transform.Rotation);
        Assert.Equal(0f, camera.Transform.Rotation.Z);
        Assert.True(sawTrail, "the board leaves a trail");
        Assert.Equal(("Effects", 290), (trail.sortingLayerName, trail.sortingOrder));
        Assert.True(lowest > 1f, "the taps keep Raiba off the ground");
        Assert.True(engine.Log.Count("Gliding") > 10);
        // Equal counts mean that each glide begun was also ended, with none left open at the
        // finish.
        Assert.Equal(engine.Log.Count("Gliding"), engine.Log.Count("Gliding Stopped"));
    }
}
