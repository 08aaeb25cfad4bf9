/*
 * Checks scripts that hide, destroy or spawn objects after a delay, with 60 frames to a second of
 * game time. The usual pattern is to run up to the last frame before the event, assert that
 * nothing has happened, then run one frame more and assert that it has. Setting TimeScale to 0 in
 * between shows that paused frames do not use up the delay. Spawner tests get a ready spawner from
 * NewSpawner and count its copies by name.
 */
using System.Numerics;
using Zarvo.Game.World;
using Zarvo.Platform;

namespace Zarvo.Game.Tests.World;

public class TimedRemovalTests
{
    private static void Frames(Engine engine, int n)
    {
        for (var i = 0; i < n; i++) engine.Frame();
    }

    /// <summary>
    /// The scripts are matched type by type to reach canDestroy. A type without a case is passed
    /// over silently, so its flag would stay unset and the test would wait in vain.
    /// </summary>
    private static void SetFlag(Component c)
    {
        switch (c)
        {
            case SelfDestructScript s: s.canDestroy = true; break;
            case SelfDestructScript5sec s: s.canDestroy = true; break;
            case SelfDestructScript10sec s: s.canDestroy = true; break;
        }
    }

    /// <summary>
    /// Pairs a script type with its delay in seconds. A new row also needs a case in SetFlag.
    /// </summary>
    public static TheoryData<Type, int> Variants => new()
    {
        { typeof(SelfDestructScript), 2 },
        { typeof(SelfDestructScript5sec), 5 },
        { typeof(SelfDestructScript10sec), 10 },
    };

    [Theory]
    [MemberData(nameof(Variants))]
    public void PopupHidesOneDelayAfterItsFlagIsSetAndNotWhilePaused(Type type, int seconds)
    {
        var engine = new Engine();
        var popup = engine.CreateObject("Saved");
        var script = popup.AddComponent(type);
        // These frames pass before the flag is set, so a delay wrongly counted from the popup's
        // creation would end early and fail.
        Frames(engine, 3);
        SetFlag(script);
        // 30 frames paused in the middle do not count.
        Frames(engine, 60);
        engine.Time.TimeScale = 0;
        Frames(engine, 30);
        Assert.True(popup.ActiveSelf);
        engine.Time.TimeScale = 1;
        // The routine starts in the first frame that sees the flag; the hide comes one delay later.
        Frames(engine, seconds * 60 - 60);
        Assert.True(popup.ActiveSelf);
        Frames(engine, 1);
        Assert.False(popup.ActiveSelf);
    }

    [Fact]
    public void FlagSetWhileHiddenCountsFromTheShowingAndAShownAgainPopupHidesAgain()
    {
        var engine = new Engine();
        var popup = engine.CreateObject("Saved");
        var script = popup.AddComponent<SelfDestructScript>();
        popup.SetActive(false);
        script.canDestroy = true;
        // Five seconds hidden is longer than the two-second delay, yet the full 120 frames and one
        // more are still needed after the popup is shown.
        Frames(engine, 300);
        Assert.False(popup.ActiveSelf);

        popup.SetActive(true);
        Frames(engine, 120);
        Assert.True(popup.ActiveSelf);
        Frames(engine, 1);
        Assert.False(popup.ActiveSelf);

        Frames(engine, 600); // a second pickup ten seconds later
        // canDestroy is not set again here, so the second hiding has to work from the flag set at
        // the beginning.
        popup.SetActive(true);
        Frames(engine, 120);
        Assert.True(popup.ActiveSelf);
        Frames(engine, 1);
        Assert.False(popup.ActiveSelf);
    }

    [Fact]
    public void DestroySelfLivesTwoSecondsOfGameTime()
    {
        var engine = new Engine();
        var burst = engine.CreateObject("Burst");
        burst.AddComponent<DestroySelf>();
        Frames(engine, 60);
        engine.Time.TimeScale = 0;
        Frames(engine, 100);
        engine.Time.TimeScale = 1;
        // 60 + 59 gives 119 running frames; the next one completes two seconds and removes the
        // object.
        Frames(engine, 59);
        Assert.False(burst.IsDestroyed);
        Frames(engine, 1);
        Assert.True(burst.IsDestroyed);
    }

    [Fact]
    public void AutoSelfDestructRemovesItsParentAtTheEndOfTheFrame()
    {
        var engine = new Engine();
        var parent = engine.CreateObject("Enemy");
        var child = engine.CreateObject("Body", parent.Transform);
        var auto = child.AddComponent<AutoSelfDestruct>();
        auto.myParent = parent;
        auto.destroySelf();
        // The call only requests the removal; the parent survives until a frame has run. The
        // child, which holds the script, goes with it.
        Assert.False(parent.IsDestroyed);
        engine.Frame();
        Assert.True(parent.IsDestroyed);
        Assert.True(child.IsDestroyed);
    }

    /// <summary>
    /// The spawner is created unborn and activated last, so its templates, bounds and place are set
    /// before the script starts. Activating earlier would let it begin with unset fields. The fixed
    /// seed repeats the same choices on each run.
    /// </summary>
    private static (Engine, SpawnScript, GameObject[] Templates) NewSpawner(int templates, float min, float max)
    {
        var engine = new Engine(new EngineOptions { Seed = 3 });
        var list = new GameObject[templates];
        for (var i = 0; i < templates; i++) list[i] = engine.CreateTemplate("Cloud" + i);
        var go = engine.CreateUnborn("Spawner");
        go.Transform.Position = new Vector3(4, 5, 0);
        go.Transform.Rotation = Mathx.RotationZ(30);
        var s = go.AddComponent<SpawnScript>();
        s.obj = list;
        s.spawnMin = min;
        s.spawnMax = max;
        engine.Activate(go);
        return (engine, s, list);
    }

    /// <summary>
    /// Templates bear the same names as their copies but are not visited: the tests expect a count
    /// of 1 after the first copy.
    /// </summary>
    private static int CountNamed(Engine engine, string prefix)
    {
        var n = 0;
        engine.ForEachObject(o => { if (o.Name.StartsWith(prefix, StringComparison.Ordinal)) n++; });
        return n;
    }

    [Fact]
    public void SpawnerMakesACopyAtOnceAtItsPlaceThenAtAFixedIntervalWhenBoundsAreEqual()
    {
        var (engine, _, _) = NewSpawner(1, 3, 3);
        engine.Frame();
        var first = engine.Find("Cloud0")!;
        Assert.Equal(new Vector3(4, 5, 0), first.Transform.Position);
        Assert.True(Mathx.RotationsEqual(Mathx.RotationZ(30), first.Transform.Rotation));
        Assert.Null(first.Transform.Parent);
        // The first copy came in frame 1, so the interval of 3 seconds ends in frame 181; these
        // frames stop at 180. The third copy follows in frame 361.
        Frames(engine, 179);
        Assert.Equal(1, CountNamed(engine, "Cloud"));
        Frames(engine, 1);
        Assert.Equal(2, CountNamed(engine, "Cloud"));
        Frames(engine, 180);
        Assert.Equal(3, CountNamed(engine, "Cloud"));
    }

    [Fact]
    public void SpawnerChoosesAmongItsTemplatesAndStaysIdleWithNone()
    {
        var (engine, _, _) = NewSpawner(3, 0.1f, 0.2f);
        Frames(engine, 600);
        // Ten seconds at intervals of 0.1 to 0.2 seconds make some 50 to 100 copies, plenty for
        // three templates to turn up.
        for (var i = 0; i < 3; i++) Assert.True(CountNamed(engine, "Cloud" + i) > 0, $"template {i} was never chosen");

        var (idle, _, _) = NewSpawner(0, 1, 1);
        Frames(idle, 120);
        Assert.Equal(1, idle.ObjectCount); // only the spawner
    }

    [Fact]
    public void HelicopterHidesInItsFirstFrameWhenTheMenuIsHiddenThroughItsParent()
    {
        var engine = new Engine();
        var canvas = engine.CreateObject("Canvas");
        var menu = engine.CreateObject("MainMenu", canvas.Transform);
        var heli = engine.CreateObject("Helicopter");
        heli.AddComponent<DeactivateHelicopter>().MainMenu = menu;
        engine.Frame();
        Assert.True(heli.ActiveSelf);
        // Only the canvas is switched off, never the menu itself, so the script must notice a menu
        // hidden by its parent.
        canvas.SetActive(false);
        engine.Frame();
        Assert.False(heli.ActiveSelf);
        canvas.SetActive(true);
        engine.Frame();
        Assert.False(heli.ActiveSelf); // nothing shows it again
    }
}

public class SelfHidingPopupCopyTests
{
    [Fact]
    public void ACopyMadeWhileTheOriginalCountsDownHidesOnItsOwnClock()
    {
        var engine = new Engine();
        var popup = engine.CreateObject("Saved");
        popup.AddComponent<SelfDestructScript>().canDestroy = true;
        for (var i = 0; i < 60; i++) engine.Frame();
        // The test never sets the copy's flag, so Instantiate must carry it over. At 122 frames
        // the original, due in frame 121, is gone while the copy has run 62; a copy that inherited
        // the elapsed time would have vanished too.
        var copy = engine.Instantiate(popup);
        for (var i = 0; i < 62; i++) engine.Frame();
        Assert.False(popup.ActiveSelf);
        Assert.True(copy.ActiveSelf); // one second into its own two
        for (var i = 0; i < 62; i++) engine.Frame();
        Assert.False(copy.ActiveSelf);
    }
}
