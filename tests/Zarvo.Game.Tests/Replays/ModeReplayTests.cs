using Zarvo.Game.Progress;
using Zarvo.Game.Replays;
using Zarvo.Game.Tests.Hero;
using Zarvo.Platform;

namespace Zarvo.Game.Tests.Replays;

/// <summary>The special modes are runs too: each finishing run is kept as the mode's best and verifies the same.</summary>
[Collection("GameStatics")]
public class ModeReplayTests
{
    [Theory]
    [InlineData("launch_L1", "launch_l1.txt")]
    [InlineData("flight_L1", "flight_l1.txt")]
    [InlineData("joy_L1", "joy_l1.txt")]
    [InlineData("joy_L2", "joy_l2.txt")]
    [InlineData("joy_L3", "joy_l3.txt")]
    public void AFinishedModeRunIsKeptAndVerifies(string scene, string script)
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
            engine.Scenes.LoadImmediately(scene);
            var player = new InputScriptPlayer(InputScript.Load(Path.Combine(AppContext.BaseDirectory, "Launch", "scripts", script)), engine);
            for (var i = 0; i < 60 * 180 && !keeper.Outcome.Finished; i++)
            {
                player.ApplyFrame();
                engine.Frame();
            }
            Assert.True(keeper.Outcome.Finished, $"the run of {scene} should finish");
            keeper.Shutdown();
            var best = Replay.Load(keeper.Library!.BestPath(scene));
            Assert.Equal(keeper.Outcome, ReplayVerifier.Run(best, GameBoot.DefaultContentRoot));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
