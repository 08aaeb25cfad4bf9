/*
 * Checks the engine's object lookups by name, path, tag and component, and that they hold up when
 * objects are hidden, built ahead of their scene or removed in bulk. It also covers the seeded
 * random generator and the memory that walking a hierarchy takes. Most lookup cases depend on
 * creation order: an object that should be passed over is made before the right one, so a search
 * that ignored its state would return it.
 */
namespace Zarvo.Platform.Tests.Core;

public class LookupTests
{
    private sealed class Marker : Component;

    [Fact]
    public void LookupsFindActiveObjectsByNamePathTagAndComponent()
    {
        var engine = new Engine();
        var hiddenHero = engine.CreateObject("Hero");
        hiddenHero.SetActive(false);
        var hero = engine.CreateObject("Hero");
        hero.Tag = "Player";
        var ground = engine.CreateObject("tag_ground", hero.Transform);
        var feet = engine.CreateObject("feet", ground.Transform);
        feet.AddComponent<Marker>();
        engine.CreateObject("Enemy").Tag = "Enemy";
        engine.CreateObject("Enemy").Tag = "Enemy";

        Assert.Same(hero, engine.Find("Hero"));
        Assert.Same(ground, engine.Find("Hero/tag_ground"));
        Assert.Same(feet, engine.Find("Hero/tag_ground/feet"));
        Assert.Null(engine.Find("Hero/nothing"));
        // The empty part after the slash is looked for as a child name and matches nothing; it
        // does not fall back to Hero.
        Assert.Null(engine.Find("Hero/"));
        Assert.Same(hero, engine.FindWithTag("Player"));
        Assert.Equal(2, engine.FindAllWithTag("Enemy").Length);
        Assert.Same(feet.GetComponent<Marker>(), engine.FindComponent<Marker>());

        // Hiding the middle object also takes feet, and with it the only Marker, out of the active
        // lookups.
        ground.SetActive(false);
        Assert.Null(engine.Find("Hero/tag_ground"));
        Assert.Null(engine.FindComponent<Marker>());
        Assert.Same(hiddenHero, engine.FindIncludingInactive("Hero"));
    }

    [Fact]
    public void ASceneLookupOfHiddenObjectsLeavesOutTemplatesAndScenesBuiltAhead()
    {
        var engine = new Engine();
        // Made first, so a search of every object meets them before the scene's own.
        var aheadPanel = engine.CreateUnborn("EndPanel");
        engine.CreateTemplate("Char");
        engine.CreateUnborn("Char", aheadPanel.Transform);
        var panel = engine.CreateObject("EndPanel");
        panel.SetActive(false);
        var character = engine.CreateObject("Char");

        // Shows that the earlier object really is met first by the wider search, so the scene
        // lookup below has something to leave out.
        Assert.Same(aheadPanel, engine.FindIncludingInactive("EndPanel"));
        Assert.Same(panel, engine.FindInScene("EndPanel"));
        Assert.Same(character, engine.FindInScene("Char"));
        Assert.Null(engine.FindInScene("Nothing"));
        engine.Destroy(panel);
        engine.Frame();
        // The object built ahead still bears this name, and must not step in for the removed one.
        Assert.Null(engine.FindInScene("EndPanel"));
    }

    [Fact]
    public void RemovingManyObjectsKeepsEveryOtherObjectFindable()
    {
        var engine = new Engine();
        var objects = Enumerable.Range(0, 300).Select(i => engine.CreateObject("o" + i)).ToList();
        // Removes the 150 even-numbered objects, leaving the odd ones.
        for (var i = 0; i < 300; i += 2) engine.Destroy(objects[i]);
        engine.Frame(); // enough removals to compact the object list

        // The last and the first survivor: after compaction both have moved in the list, so a
        // stale position would remove the wrong object or none.
        engine.Destroy(objects[299]);
        engine.Destroy(objects[1]);
        engine.Frame();

        // 300 − 150 − 2 = 148, the odd numbers from 3 to 297 that the loop below looks up.
        Assert.Equal(148, engine.ObjectCount);
        Assert.True(objects[299].IsDestroyed && objects[1].IsDestroyed);
        for (var i = 3; i < 299; i += 2) Assert.Same(objects[i], engine.Find("o" + i));
        Assert.Equal(300, engine.ObjectsCreated);
        Assert.Equal(152, engine.ObjectsRemoved);
    }

    [Fact]
    public void TheRandomGeneratorIsSeededAndKeepsItsRanges()
    {
        var a = new GameRandom(42);
        var b = new GameRandom(42);
        var seen = new HashSet<int>();
        for (var i = 0; i < 1000; i++)
        {
            var n = a.Range(0, 3);
            // Both generators must be asked the same things in the same order, or their sequences
            // drift apart.
            Assert.Equal(n, b.Range(0, 3));
            seen.Add(n);
            var f = a.Range(-1f, 1f);
            Assert.Equal(f, b.Range(-1f, 1f));
            Assert.InRange(f, -1f, 1f);
        }
        // The upper bound of a whole-number range is left out, so 0 to 3 gives 0, 1 and 2. An
        // empty range such as 5 to 5 returns its lower bound.
        Assert.Equal([0, 1, 2], seen.Order());
        Assert.Equal(5, a.Range(5, 5));
        Assert.NotEqual(new GameRandom(1).NextUInt(), new GameRandom(2).NextUInt());
    }

    [Fact]
    public void WalkingChildrenAndPathsAllocatesNothing()
    {
        var engine = new Engine();
        var root = engine.CreateObject("Hero");
        var body = engine.CreateObject("Body", root.Transform);
        engine.CreateObject("Arm", body.Transform).AddComponent<Marker>();
        for (var i = 0; i < 3; i++) engine.CreateObject("Extra", root.Transform);

        var count = 0;
        void Walk()
        {
            // Body has one child and the three extras none, so this adds 1; with the two lookups
            // below, a walk adds 3.
            foreach (var child in root.Transform.Children) count += child.ChildCount;
            count += root.GetComponentInChildren<Marker>() is null ? 0 : 1;
            count += engine.Find("Hero/Body/Arm") is null ? 0 : 1;
        }
        Walk();
        var allocated = Allocations.Least(() =>
        {
            // Starting from 3 on each run gives 3 + 100 × 3 = 303 at the end, however often the
            // action is repeated.
            count = 3;
            for (var i = 0; i < 100; i++) Walk();
        });
        // Any allocation per walk would be at least 24 bytes × 100; the runtime's own work may
        // add a few hundred bytes now and then.
        Assert.InRange(allocated, 0, 1024);
        Assert.Equal(303, count);
    }
}
