using Zarvo.Game.Tests.Hero;
using Zarvo.Platform;

namespace Zarvo.Game.Tests.Boot;

/// <summary>Scenes as shipped, left alone once running: a frame with nothing happening allocates nothing.</summary>
[Collection("GameStatics")]
public class QuietFrameTests
{
    [Theory]
    [InlineData("joy_L1")]
    [InlineData("flight_L1")]
    [InlineData("M1 L1")] // waits on the story board: the hero, the camera and the scenery still run
    [InlineData("M1 L1", true)] // with the next level and the menu built ahead: asking for what is ready costs nothing
    [InlineData("ZV QM LOGO", true)] // the menu and the level it leads to ready, the logo still up
    public void AQuietFrameAllocatesNothing(string scene, bool scenesAhead = false)
    {
        var engine = HeroRig.BootGame();
        if (scenesAhead) GameBoot.ReadyScenesAhead(engine);
        engine.Scenes.LoadImmediately(scene);
        // The first frames build the physics shapes and start everything (and build what comes next).
        for (var i = 0; i < (scenesAhead ? 360 : 30); i++) engine.Frame();
        Assert.Equal(scene, engine.Scenes.ActiveSceneName);
        var quiet = 0;
        var allocated = Allocations.Least(() =>
        {
            quiet = 0;
            var bytes = 0L;
            for (var i = 0; i < 120; i++)
            {
                var made = engine.ObjectsCreated;
                var removed = engine.ObjectsRemoved;
                var started = engine.ComponentsStarted;
                var lines = engine.Log.LinesWritten;
                var before = GC.GetAllocatedBytesForCurrentThread();
                engine.Frame();
                var after = GC.GetAllocatedBytesForCurrentThread();
                if (made != engine.ObjectsCreated || removed != engine.ObjectsRemoved || started != engine.ComponentsStarted
                    || lines != engine.Log.LinesWritten) continue;
                quiet++;
                bytes += after - before;
            }
            return bytes;
        });
        Assert.True(quiet > 60, $"most frames measured are quiet ({quiet} of 120)");
        Assert.Equal(0, allocated);
    }
}
