/*
 * Checks when a component counts as live and what a kept ComponentLookup returns while components
 * are added and removed. The first two tests drive a Counter through Engine.Frame and compare its
 * Update count with IsActiveAndEnabled, which must agree. The last one holds a single lookup over
 * several changes and expects the answers GetComponent would give. Steps within a test build on
 * the state left by the ones before, so their order matters.
 */
namespace Zarvo.Platform.Tests.Core;

/// <summary>What a component keeps of its object for the frame's passes, and lookups it keeps across frames.</summary>
public class ComponentStateTests
{
    private sealed class Counter : Component
    {
        public int Updates;
        protected internal override void Update() => Updates++;
    }

    private sealed class Marker : Component;

    [Fact]
    public void AComponentRunsExactlyWhileItsObjectAndEveryParentAreShown()
    {
        var engine = new Engine();
        var parent = engine.CreateObject("parent");
        var other = engine.CreateObject("other");
        var child = engine.CreateObject("child", parent.Transform);
        var counter = child.AddComponent<Counter>();
        // One frame with everything shown gets the component started before the steps begin.
        engine.Frame();

        // Each step, then whether the child's component counts as live and runs in the next frame.
        var steps = new (string What, Action Do, bool Runs)[]
        {
            ("hide the parent", () => parent.SetActive(false), false),
            ("hide the child too", () => child.SetActive(false), false),
            ("show the parent; the child stays hidden", () => parent.SetActive(true), false),
            ("show the child", () => child.SetActive(true), true),
            ("move it under a hidden object", () => { other.SetActive(false); child.Transform.SetParent(other.Transform); }, false),
            ("move it to the top", () => child.Transform.SetParent(null), true),
            ("turn the component off", () => counter.Enabled = false, false),
            ("turn it on", () => counter.Enabled = true, true),
            ("remove the object", () => engine.Destroy(child), false),
        };
        // The objects' own flags are independent: showing the parent does not show a child that
        // was hidden itself, and moving the child under another object makes that object's state
        // count instead.
        foreach (var (what, act, runs) in steps)
        {
            act();
            // Read after the action, so that only an Update made by the next frame is counted.
            var before = counter.Updates;
            engine.Frame();
            Assert.True(runs == counter.IsActiveAndEnabled, what);
            Assert.True(runs == (counter.Updates == before + 1), what);
        }
    }

    [Fact]
    public void AComponentAddedToAHiddenObjectWaitsUntilItIsShown()
    {
        var engine = new Engine();
        var parent = engine.CreateObject("parent");
        var child = engine.CreateObject("child", parent.Transform);
        parent.SetActive(false);
        // The child's own flag is still on here; only its parent keeps the component waiting.
        var counter = child.AddComponent<Counter>();
        engine.Frame();
        Assert.False(counter.IsActiveAndEnabled);
        Assert.Equal(0, counter.Updates);

        parent.SetActive(true);
        engine.Frame();
        Assert.True(counter.IsActiveAndEnabled);
        Assert.Equal(1, counter.Updates);
    }

    [Fact]
    public void AKeptLookupAnswersWhatGetComponentWouldAsComponentsComeAndGo()
    {
        var engine = new Engine();
        var target = engine.CreateObject("target");
        var elsewhere = engine.CreateObject("elsewhere");
        var theirs = elsewhere.AddComponent<Marker>();
        var lookup = new ComponentLookup<Marker>();

        // This empty answer must not stick, because the same lookup has to find the component
        // added next.
        Assert.Null(lookup.Get(target));
        var first = target.AddComponent<Marker>();
        Assert.Same(first, lookup.Get(target));
        var second = target.AddComponent<Marker>();
        // With two markers on one object the earlier one wins, so the later addition must not
        // change the answer.
        Assert.Same(first, lookup.Get(target));
        // Switching to another object and back checks that an answer kept for one object is not
        // given for the other.
        Assert.Same(theirs, lookup.Get(elsewhere));
        Assert.Same(first, lookup.Get(target));

        engine.Destroy(first);
        Assert.Same(first, lookup.Get(target)); // a removal waits for the end of the handler
        engine.Frame();
        Assert.Same(second, lookup.Get(target));

        engine.Destroy(target);
        engine.Frame();
        Assert.Null(lookup.Get(target));
        Assert.Null(target.GetComponent<Marker>());
    }
}
