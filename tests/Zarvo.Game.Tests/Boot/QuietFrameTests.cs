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

    /// <summary>
    /// A scene left alone for a long while: an enemy drifting into one more overlap than the scene
    /// has had, late in the run, is the moment a one-off growth would show. Counted over the whole
    /// run, not at its least, since such a growth happens only once.
    /// </summary>
    [Theory]
    [InlineData("flight_L1", 200)]
    [InlineData("flight_L2", 2700)]
    [InlineData("M1 L6", 2750)]
    [InlineData("M2 L3", 1900)]
    public void NoQuietFrameOfALongIdleAllocates(string scene, int frames)
    {
        // A first run of the same scene, in an engine of its own, lets the runtime make what it
        // makes for itself the first time code runs; the second run is the one counted.
        IdleRun(scene, frames);
        var (quiet, allocated) = IdleRun(scene, frames);
        Assert.True(quiet > frames / 2, $"most frames measured are quiet ({quiet} of {frames})");
        Assert.Equal(0, allocated);
    }

    private static (int Quiet, long Allocated) IdleRun(string scene, int frames)
    {
        var engine = HeroRig.BootGame();
        engine.Scenes.LoadImmediately(scene);
        for (var i = 0; i < 30; i++) engine.Frame();
        var quiet = 0;
        var bytes = 0L;
        for (var i = 30; i < frames; i++)
        {
            var made = engine.ObjectsCreated;
            var removed = engine.ObjectsRemoved;
            var started = engine.ComponentsStarted;
            var lines = engine.Log.LinesWritten;
            var loads = engine.Assets.LoadCount + engine.Scenes.Prefetcher.WorkDone + engine.Scenes.AheadSlicesRun;
            var before = GC.GetAllocatedBytesForCurrentThread();
            engine.Frame();
            var after = GC.GetAllocatedBytesForCurrentThread();
            if (made != engine.ObjectsCreated || removed != engine.ObjectsRemoved || started != engine.ComponentsStarted
                || lines != engine.Log.LinesWritten
                || loads != engine.Assets.LoadCount + engine.Scenes.Prefetcher.WorkDone + engine.Scenes.AheadSlicesRun) continue;
            quiet++;
            bytes += after - before;
        }
        return (quiet, bytes);
    }
}
