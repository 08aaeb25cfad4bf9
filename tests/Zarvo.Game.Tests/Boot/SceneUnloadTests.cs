using System.Runtime.CompilerServices;
using Zarvo.Game.Progress;
using Zarvo.Game.Services;
using Zarvo.Game.Tests.Hero;
using Zarvo.Platform;
using Zarvo.Platform.Tests;

namespace Zarvo.Game.Tests.Boot;

/// <summary>Going home and back again and again: what a scene left behind is collected, so memory stays flat.</summary>
[Collection("GameStatics")]
public class SceneUnloadTests
{
    // Long enough for the ads of each scene to load and report (a simulated load takes a second).
    private const int FramesPerVisit = 90;

    [Theory]
    [InlineData("ZV QM MENU", "M1 L1")]
    [InlineData("ZV QM MENU", "launch_L1")]
    [InlineData("ZV QM MENU", "joy_L1")]
    [InlineData("ZV QM MENU", "flight_L1")]
    [InlineData("ZV QM LOGO", "ZV QM MENU")]
    public void TheObjectsOfAnUnloadedSceneAreCollected(string home, string level)
    {
        var engine = HeroRig.BootGame();

        var firstVisit = Visit(engine, home);
        firstVisit.AddRange(Visit(engine, level));
        // A second round: class-wide instances (the menu's account component, the level board)
        // now point into the new scenes, as they would after any visit.
        Visit(engine, home);
        Visit(engine, level);
        // The video service outlives every scene: it reports to the components of the running one only.
        Assert.NotNull(engine.Services.Require<IAdvertising>().RewardBasedVideo);

        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        var alive = new List<string>();
        foreach (var (name, weak) in firstVisit) if (weak.IsAlive) alive.Add(name);
        Assert.True(alive.Count == 0,
            $"{alive.Count} of {firstVisit.Count} objects of the first visit are still reachable: {string.Join(", ", alive.Take(12))}");
    }

    [Fact]
    public void HomeAndBackAgainAndAgainKeepsMemoryFlat()
    {
        // CI runs a thousand cycles under a 200 MB heap cap (ZARVO_HOME_CYCLES, DOTNET_GCHeapHardLimit).
        var cycles = Trials.Count("ZARVO_HOME_CYCLES", 40);
        HeroRig.ResetStatics();
        var engine = new Engine();
        engine.Log.Capacity = 1_000; // the log's own memory is bounded apart
        Utils.UseEngine(engine);
        GameBoot.Configure(engine, GameBoot.DefaultContentRoot);
        // As the program plays: the menu and the next level are built ahead while the other runs.
        GameBoot.ReadyScenesAhead(engine);
        long settled = 0;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        for (var cycle = 1; cycle <= cycles; cycle++)
        {
            engine.Scenes.LoadImmediately("ZV QM MENU");
            for (var i = 0; i < 10; i++) engine.Frame();
            engine.Scenes.LoadImmediately("M1 L1");
            for (var i = 0; i < 10; i++) engine.Frame();
            if (cycle == Math.Min(10, cycles)) settled = GC.GetTotalMemory(forceFullCollection: true);
        }
        var end = GC.GetTotalMemory(forceFullCollection: true);
        Trials.Report($"home and back: {cycles} cycles, managed heap {settled / 1_048_576.0:0.0} MB after 10, {end / 1_048_576.0:0.0} MB at the end, " +
            $"{clock.Elapsed.TotalSeconds:0.0} s");
        // A visit that stayed reachable costs about a third of a megabyte.
        Assert.True(end - settled < 8 * 1_048_576, $"the heap grew from {settled} to {end} bytes over {cycles} cycles");
    }

    [Fact]
    public void ARewardAfterGoingHomeAgainIsGrantedOnce()
    {
        var engine = HeroRig.BootGame();
        for (var i = 0; i < 3; i++)
        {
            Visit(engine, "ZV QM MENU");
            Visit(engine, "M1 L1");
        }
        Visit(engine, "ZV QM MENU");
        var before = Utils.GetCoins();
        var closedBefore = engine.Log.Count("HandleRewardBasedVideoClosed event received");
        engine.FindComponent<AdsDemoScript>()!.ShowRewardBasedVideo();
        var network = engine.Services.Require<SimulatedAdNetwork>();
        Assert.NotNull(network.Showing);
        for (var i = 0; i < 600 && network.Showing is not null; i++) engine.Frame();
        Assert.Null(network.Showing);
        Assert.Equal(before + AdsDemoScript.VideoRewardCoins, Utils.GetCoins());
        Assert.Equal(closedBefore + 1, engine.Log.Count("HandleRewardBasedVideoClosed event received"));
    }

    // Out of line, so no local of the caller keeps a scene object reachable.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static List<(string, WeakReference)> Visit(Engine engine, string scene)
    {
        engine.Scenes.LoadImmediately(scene);
        for (var i = 0; i < FramesPerVisit; i++) engine.Frame();
        var refs = new List<(string, WeakReference)>();
        engine.ForEachObject(go =>
        {
            var root = go;
            while (root.Transform.Parent is not null) root = root.Transform.Parent.GameObject;
            if (root.KeepAcrossLoads) return;
            refs.Add(($"{scene}/{go.Name}", new WeakReference(go)));
            foreach (var c in go.Components) refs.Add(($"{scene}/{go.Name}:{c.GetType().Name}", new WeakReference(c)));
        });
        return refs;
    }
}
