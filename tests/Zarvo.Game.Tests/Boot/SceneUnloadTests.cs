using System.Runtime.CompilerServices;
using Zarvo.Game.Progress;
using Zarvo.Game.Services;
using Zarvo.Game.Tests.Hero;
using Zarvo.Platform;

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
    public void TheObjectsOfAnUnloadedSceneAreCollected(string home, string level)
    {
        HeroRig.ResetStatics();
        var engine = new Engine();
        Utils.UseEngine(engine);
        GameBoot.Configure(engine, GameBoot.DefaultContentRoot);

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
    public void ARewardAfterGoingHomeAgainIsGrantedOnce()
    {
        HeroRig.ResetStatics();
        var engine = new Engine();
        Utils.UseEngine(engine);
        GameBoot.Configure(engine, GameBoot.DefaultContentRoot);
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
