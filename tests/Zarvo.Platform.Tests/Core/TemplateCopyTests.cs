/*
 * Covers what Instantiate does with component fields when it copies a template or a live object.
 * References to objects inside the copied tree are redirected to their counterparts in the copy,
 * references to objects outside it are kept, and lists, arrays and plain data objects are
 * duplicated. Assets stay shared. The small components declared here hold one field of each kind,
 * and the tests change one side and then look at the other.
 */
using System.Numerics;

namespace Zarvo.Platform.Tests.Core;

public class TemplateCopyTests
{
    private sealed class Part : Component
    {
        public int hits;
    }

    /// <summary>
    /// Awake notes the value of lives it finds, which shows whether the fields were filled in
    /// before or after the component woke. The -1 start value marks a component that has not woken.
    /// </summary>
    private sealed class Rig : Component
    {
        public int lives = 3;
        public float speed = 1.5f;
        public string label = "rig";
        public int[] scores = [1, 2];
        public GameObject? child;
        public Transform? childTransform;
        public Part? childPart;
        public GameObject? outside;
        public List<GameObject> parts = new();
        public GameObject[] partArray = [];
        public int awakeSawLives = -1;
        public int awakes;

        protected internal override void Awake()
        {
            awakes++;
            awakeSawLives = lives;
        }
    }

    /// <summary>
    /// Builds a template with a child, points the fields both into and out of that tree, and
    /// compares each one on the copy.
    /// </summary>
    [Fact]
    public void ACopyTakesEveryFieldAndItsInnerReferencesPointIntoTheCopy()
    {
        var engine = new Engine();
        var outside = engine.CreateObject("outside");
        var template = engine.CreateTemplate("Enemy");
        var arm = engine.CreateTemplate("Arm", template.Transform);
        var part = arm.AddComponent<Part>();
        part.hits = 4;
        var rig = template.AddComponent<Rig>();
        rig.lives = 7;
        rig.speed = 2.25f;
        rig.label = "boss";
        rig.child = arm;
        rig.childTransform = arm.Transform;
        rig.childPart = part;
        rig.outside = outside;
        rig.parts.Add(arm);
        // The list and the array each mix an inner and an outer object, so redirection has to be
        // decided element by element rather than for the whole collection.
        rig.parts.Add(outside);
        rig.partArray = [arm, outside];

        var copy = engine.Instantiate(template, new Vector3(4, 5, 0), Mathx.RotationZ(90));
        var copyRig = copy.GetComponent<Rig>()!;
        // The child is fetched through the copy's own transform, which gives an independent object
        // to compare the redirected fields with.
        var copyArm = copy.Transform.Find("Arm")!.GameObject;

        Assert.Equal((7, 2.25f, "boss", 4), (copyRig.lives, copyRig.speed, copyRig.label, copyArm.GetComponent<Part>()!.hits));
        Assert.Same(copyArm, copyRig.child);
        Assert.Same(copyArm.Transform, copyRig.childTransform);
        Assert.Same(copyArm.GetComponent<Part>(), copyRig.childPart);
        Assert.Same(outside, copyRig.outside);
        Assert.Equal([copyArm, outside], copyRig.parts);
        Assert.Equal([copyArm, outside], copyRig.partArray);
        Assert.Equal(new Vector3(4, 5, 0), copy.Transform.Position);

        // Lists and arrays belong to the copy: changing them leaves the template alone.
        copyRig.scores[0] = 99;
        copyRig.parts.Clear();
        Assert.Equal([1, 2], rig.scores);
        Assert.Equal(2, rig.parts.Count);

        // The copy woke with its fields already set; the template never runs.
        Assert.Equal((1, 7), (copyRig.awakes, copyRig.awakeSawLives));
        Assert.Equal(0, rig.awakes);
        engine.Frame();
        Assert.Same(copyArm, engine.Find("Enemy/Arm")); // only the copy is ever found
    }

    /// <summary>
    /// A live object can serve as the source too: the second copy takes lives = 2 from the first
    /// copy, not 1 from the template.
    /// </summary>
    [Fact]
    public void CopiesOfCopiesAndHiddenTemplatesBehave()
    {
        var engine = new Engine();
        var template = engine.CreateTemplate("Coin");
        template.AddComponent<Rig>().lives = 1;
        var first = engine.Instantiate(template);
        first.GetComponent<Rig>()!.lives = 2;
        var second = engine.Instantiate(first);
        Assert.Equal(2, second.GetComponent<Rig>()!.lives);
        Assert.Equal(1, template.GetComponent<Rig>()!.lives);

        var hidden = engine.CreateTemplate("Popup");
        // The copy inherits the inactive state, so its Awake waits until SetActive(true) and then
        // runs once. The template's own component still counts zero.
        hidden.SetActive(false);
        var rig = hidden.AddComponent<Rig>();
        var popup = engine.Instantiate(hidden);
        Assert.False(popup.ActiveSelf);
        Assert.Equal(0, popup.GetComponent<Rig>()!.awakes);
        popup.SetActive(true);
        Assert.Equal(1, popup.GetComponent<Rig>()!.awakes);
        Assert.Equal(0, rig.awakes);
    }

    public sealed class Wave
    {
        public int count;
        public GameObject? spawnPoint;
        public Wave? next;
    }

    public sealed class Palette
    {
        public string name = "";
    }

    private sealed class Spawner : Component
    {
        public Wave first = new();
        public List<Wave> waves = new();
        public Palette? palette;
    }

    /// <summary>
    /// Wave and Palette are both plain classes, but only Palette is registered as an asset kind and
    /// obtained from engine.Assets. That instance is shared, while waves are duplicated.
    /// </summary>
    [Fact]
    public void PlainDataObjectsAreCopiedByValueAndAssetsStayShared()
    {
        var engine = new Engine();
        engine.Assets.RegisterKind(name => new Palette { name = name });
        var template = engine.CreateTemplate("Spawner");
        var point = engine.CreateTemplate("Point", template.Transform);
        var spawner = template.AddComponent<Spawner>();
        spawner.first = new Wave { count = 3, spawnPoint = point };
        spawner.first.next = spawner.first; // a loop is copied as a loop
        // The same Wave is now reachable by three routes: first, first.next and waves[0]. The copy
        // must also hold one object behind all three, not three separate duplicates.
        spawner.waves.Add(spawner.first);
        spawner.waves.Add(new Wave { count = 5 });
        spawner.palette = engine.Assets.Get<Palette>("dusk");

        var copy = engine.Instantiate(template).GetComponent<Spawner>()!;
        // Writing to the copy's waves must leave the template at 3 and 5. A shallow copy would
        // show 99 and 0 there.
        copy.first.count = 99;
        copy.waves[1].count = 0;

        Assert.Equal((3, 5), (spawner.first.count, spawner.waves[1].count));
        Assert.NotSame(spawner.first, copy.first);
        Assert.Same(copy.first, copy.first.next);
        Assert.Same(copy.first, copy.waves[0]);
        // Redirection reaches inside nested data: the spawn point held by a Wave becomes the
        // copy's own child.
        Assert.Same(copy.Transform.Find("Point")!.GameObject, copy.first.spawnPoint);
        Assert.Same(spawner.palette, copy.palette);
    }
}
