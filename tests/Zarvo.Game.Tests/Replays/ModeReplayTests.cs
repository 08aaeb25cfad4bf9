using Zarvo.Game.Progress;
using Zarvo.Game.Replays;
using Zarvo.Game.Tests.Hero;
using Zarvo.Platform;

namespace Zarvo.Game.Tests.Replays;

/// <summary>
/// The special modes are runs too: each finishing run is kept as the mode's best and verifies the
/// same, its end panel tells the time against the best, and the next run races the best run's ghost.
/// </summary>
[Collection("GameStatics")]
public class ModeReplayTests
{
    [Theory]
    [InlineData("launch_L1", "launch_l1.txt", "Char", "CourseEndPanel")]
    [InlineData("flight_L1", "flight_l1.txt", "Raiba", "WellDonePanel")]
    [InlineData("flight_L2", "flight_l2.txt", "Raiba", "WellDonePanel")]
    [InlineData("joy_L1", "joy_l1.txt", "Zarvo", "WellDonePanel")]
    [InlineData("joy_L2", "joy_l2.txt", "Art", "WellDonePanel")]
    [InlineData("joy_L3", "joy_l3.txt", "Zarvo", "WellDonePanel")]
    public void AFinishedModeRunIsKeptVerifiesAndIsRacedAsAGhost(string scene, string script, string runner, string panel)
    {
        HeroRig.ResetStatics();
        var folder = Directory.CreateTempSubdirectory("zarvo-mode-replays-").FullName;
        try
        {
            var engine = new Engine();
            Utils.UseEngine(engine);
            GameBoot.Configure(engine, GameBoot.DefaultContentRoot);
            // Written as the program writes them, off the game thread: closing the game must still leave the run on the disk.
            var keeper = ReplayKeeper.Install(engine, folder, seed: 0, writeInBackground: true);
            var input = InputScript.Load(Path.Combine(AppContext.BaseDirectory, "Launch", "scripts", script));
            engine.Scenes.LoadImmediately(scene);
            Assert.Null(engine.Find("ReplayGhost")); // no best yet
            Play(engine, keeper, input, scene);
            var first = keeper.Outcome;
            Assert.Equal($"TIME {ReplayKeeper.FormatTime(first.Time)}   NEW BEST!", RunTimeText(engine, panel));
            keeper.Shutdown();
            var best = Replay.Load(keeper.Library!.BestPath(scene));
            Assert.Equal(first, ReplayVerifier.Run(best, GameBoot.DefaultContentRoot));
            Assert.Equal(best.Frames, best.Poses.Length);
            // The launch's character tilts with the capsule; the other runners stay upright.
            Assert.Equal(scene == "launch_L1", best.Poses.Any(p => p.Angle != 0));
            // It rides in the capsule, then leaves it; the others are never carried.
            Assert.Equal(scene == "launch_L1", best.Poses.Any(p => p.Carried) && best.Poses.Any(p => !p.Carried));

            // Again, with the best run's ghost alongside: it has no body and touches nothing, so the
            // same input gives the same run, which ties the best and does not replace it.
            engine.Input.ReleaseAll(); // the first run's held axis is not the second run's
            engine.Scenes.LoadScene(scene);
            engine.Frame();
            var ghost = engine.Find("ReplayGhost")!;
            Assert.Null(ghost.GetComponent<Collider2D>());
            Assert.Null(ghost.GetComponent<Rigidbody2D>());
            var figure = engine.FindIncludingInactive(runner)!.GetComponent<SkeletonAnimation>()!;
            Assert.Equal(figure.skeletonDataAsset, ghost.GetComponent<SkeletonAnimation>()!.skeletonDataAsset);
            Assert.True(ghost.GetComponent<SkeletonAnimation>()!.color.a < 1f, "the ghost is translucent");
            var player = new InputScriptPlayer(input, engine, engine.Time.SceneStartFrame);
            player.ApplyFrame(); // the frame already run had no input of the script's
            for (var i = 0; i < 240; i++)
            {
                player.ApplyFrame();
                engine.Frame();
            }
            // Running the same input, the ghost stands where the runner stands, turned as it is.
            var pose = best.Poses[engine.Time.SceneFrame - 1];
            var at = figure.Transform.Position;
            Assert.Equal((pose.X, pose.Y), (ghost.Transform.Position.X, ghost.Transform.Position.Y));
            Assert.Equal((at.X, at.Y), (pose.X, pose.Y));
            Assert.Equal(figure.Transform.Rotation.Z, ghost.Transform.Rotation.Z, 4);
            // The launch's ghost shows the capsule's pieces around its character while it rides in it.
            var riders = ghost.Transform.Children.Where(c => c.GameObject.GetComponent<SpriteRenderer>() is not null).Select(c => c.GameObject).ToList();
            Assert.Equal(scene == "launch_L1" ? 4 : 0, riders.Count);
            Assert.Equal(scene == "launch_L1", pose.Carried);
            Assert.All(riders, r => Assert.True(r.ActiveInHierarchy));
            while (!keeper.Outcome.Finished && engine.Time.SceneFrame < 60 * 180)
            {
                player.ApplyFrame();
                engine.Frame();
            }
            Assert.Equal(first, keeper.Outcome);
            Assert.All(riders, r => Assert.False(r.ActiveSelf, "the pieces fall away with the capsule"));
            Assert.Equal($"TIME {ReplayKeeper.FormatTime(first.Time)}   BEST {ReplayKeeper.FormatTime(first.Time)}", RunTimeText(engine, panel));

            // The board's GHOST setting is the modes' too.
            keeper.Settings.Ghost = false;
            engine.Scenes.LoadScene(scene);
            engine.Frame();
            Assert.Null(engine.Find("ReplayGhost"));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Theory]
    [InlineData("joy_L1", "joy_l1.txt")]
    [InlineData("flight_L2", "flight_l2.txt")]
    public void AModesGhostAndItsPoseTrackAllocateNothingInASteadyFrame(string scene, string script)
    {
        HeroRig.ResetStatics();
        var folder = Directory.CreateTempSubdirectory("zarvo-mode-replays-").FullName;
        try
        {
            var engine = new Engine();
            Utils.UseEngine(engine);
            GameBoot.Configure(engine, GameBoot.DefaultContentRoot);
            var keeper = ReplayKeeper.Install(engine, folder, seed: 0);
            engine.Scenes.LoadImmediately(scene);
            Play(engine, keeper, InputScript.Load(Path.Combine(AppContext.BaseDirectory, "Launch", "scripts", script)), scene);
            engine.Input.ReleaseAll();
            engine.Scenes.LoadScene(scene);
            for (var i = 0; i < 60; i++) engine.Frame();
            Assert.True(engine.Find("ReplayGhost")!.ActiveSelf);
            var quiet = 0;
            var allocated = Allocations.Least(() =>
            {
                quiet = 0;
                var bytes = 0L;
                for (var i = 0; i < 100; i++)
                {
                    var made = engine.ObjectsCreated;
                    var lines = engine.Log.LinesWritten;
                    var before = GC.GetAllocatedBytesForCurrentThread();
                    engine.Frame();
                    var after = GC.GetAllocatedBytesForCurrentThread();
                    if (made != engine.ObjectsCreated || lines != engine.Log.LinesWritten) continue;
                    quiet++;
                    bytes += after - before;
                }
                return bytes;
            });
            Assert.True(quiet > 50, $"most frames measured are quiet ({quiet} of 100)");
            Assert.Equal(0, allocated);
            Assert.Equal(engine.Time.SceneFrame, keeper.CurrentReplay().Poses.Length);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static void Play(Engine engine, ReplayKeeper keeper, InputScript input, string scene)
    {
        var player = new InputScriptPlayer(input, engine);
        for (var i = 0; i < 60 * 180 && !keeper.Outcome.Finished; i++)
        {
            player.ApplyFrame();
            engine.Frame();
        }
        Assert.True(keeper.Outcome.Finished, $"the run of {scene} should finish");
    }

    private static string RunTimeText(Engine engine, string panel) =>
        engine.FindIncludingInactive(panel)!.Transform.Find("Card/RunTimeText")!.GameObject.GetComponent<Text>()!.text;
}
