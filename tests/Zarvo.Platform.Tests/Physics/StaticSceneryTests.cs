/*
 * Changes colliders that have no Rigidbody2D and checks that the physics world follows. A test
 * usually steps once so that the scenery is taken up, then moves, turns, resizes, reparents or
 * relayers it, steps again and probes with a point query, a ray or a falling box. Queries are made
 * only after a Step has followed the change; the PhysicsBelow counts are read straight after it.
 * The probe points are chosen so that the old and the new state give different answers.
 */
using System.Numerics;

namespace Zarvo.Platform.Tests.Physics;

/// <summary>
/// Static scenery is looked at only when something moved it or one of its collider fields changed;
/// these are the ways it can change without being stepped.
/// </summary>
public class StaticSceneryTests
{
    /// <summary>
    /// With keepWorld false the child keeps its local position, so a new object under a parent at
    /// the origin also sits at the origin. A holder has no collider until the test adds one, so
    /// parents can be plain objects.
    /// </summary>
    private static GameObject Holder(PhysicsScene scene, string name, GameObject? parent = null)
    {
        var go = scene.Engine.CreateObject(name);
        if (parent is not null) go.Transform.SetParent(parent.Transform, keepWorld: false);
        return go;
    }

    /// <summary>
    /// In each case the wall ends up 5 units to the right, though in three of them its own local
    /// position is never touched.
    /// </summary>
    [Theory]
    [InlineData("the object")]
    [InlineData("its parent")]
    [InlineData("its grandparent")]
    [InlineData("a parent it was moved under")]
    public void SceneryFollowsAMoveMadeAnywhereAboveIt(string moved)
    {
        var scene = new PhysicsScene();
        var grandparent = Holder(scene, "grandparent");
        var parent = Holder(scene, "parent", grandparent);
        var elsewhere = Holder(scene, "elsewhere");
        var wall = Holder(scene, "wall", parent);
        wall.AddComponent<BoxCollider2D>();
        scene.Step();
        Assert.NotNull(scene.Engine.Physics.OverlapPoint(Vector2.Zero));

        var shift = new Vector3(5, 0, 0);
        switch (moved)
        {
            case "the object": wall.Transform.Position += shift; break;
            case "its parent": parent.Transform.Position += shift; break;
            case "its grandparent": grandparent.Transform.Position += shift; break;
            default:
                wall.Transform.SetParent(elsewhere.Transform, keepWorld: false);
                // The step lets the wall be taken up under its new parent first. Both are at the
                // origin, so reparenting moves nothing, and only the later shift of "elsewhere"
                // can carry the wall to 5.
                scene.Step();
                elsewhere.Transform.Position += shift;
                break;
        }
        scene.Step();

        Assert.Null(scene.Engine.Physics.OverlapPoint(Vector2.Zero));
        // The ?. turns a miss into null, so a wall that did not follow fails the assertion instead
        // of throwing.
        Assert.Same(wall, scene.Engine.Physics.OverlapPoint(new Vector2(5, 0))?.GameObject);
    }

    [Fact]
    public void ParentsThatLostTheirSceneryNoLongerCountIt()
    {
        var scene = new PhysicsScene();
        var parent = Holder(scene, "parent");
        var wall = Holder(scene, "wall", parent);
        wall.AddComponent<BoxCollider2D>();
        scene.Step();
        Assert.True(parent.Transform.PhysicsBelow > 0);

        // The old parent's count must drop as soon as the child leaves, with no Step in between. A
        // count left too high would make the parent look as if it still had scenery to follow.
        wall.Transform.SetParent(null);
        Assert.Equal(0, parent.Transform.PhysicsBelow);
        wall.SetActive(false);
        Assert.Equal(0, wall.Transform.PhysicsBelow);
    }

    [Fact]
    public void AChangedColliderFieldOfUnmovedSceneryTakesEffectAtTheNextStep()
    {
        var scene = new PhysicsScene();
        var wall = Holder(scene, "wall");
        var box = wall.AddComponent<BoxCollider2D>();
        scene.Step();
        // The default box reaches 0.5 from its centre, so x = 2 lies outside. At a width of 5 it
        // reaches 2.5 and takes the point in.
        Assert.Null(scene.Engine.Physics.OverlapPoint(new Vector2(2, 0)));

        box.size = new Vector2(5, 1);
        scene.Step();
        Assert.NotNull(scene.Engine.Physics.OverlapPoint(new Vector2(2, 0)));

        box.isTrigger = true;
        // The point is still inside the box, so it can vanish from the query only if the change to
        // a trigger arrived and triggers are skipped.
        scene.Engine.Physics.QueriesHitTriggers = false;
        scene.Step();
        Assert.Null(scene.Engine.Physics.OverlapPoint(new Vector2(2, 0)));
    }

    [Fact]
    public void UnmovedSceneryMovedToALayerThatDoesNotCollideLetsABoxThrough()
    {
        var scene = new PhysicsScene();
        scene.Engine.Layers.SetCollision(0, 10, false); // Default and Ghost
        var floor = scene.Ground(new Vector2(0, 0), new Vector2(10, 1));
        var (box, _) = scene.Box(new Vector2(0, 2));
        scene.Step(60);
        Assert.Equal(1f, box.Transform.Position.Y, 1);

        // By now the box rests on the floor, so the new layer has to undo a contact that already
        // stands, not just prevent a new one.
        floor.Layer = 10;
        // 60 steps are 1.2 seconds, about 7 units of free fall, so -1 is passed with ease once the
        // floor lets go.
        scene.Step(60);
        Assert.True(box.Transform.Position.Y < -1f, "the box should fall through the floor");
    }

    [Fact]
    public void ACircleTurnedInPlaceStaysPutAndAShapeAddedLaterTakesTheTurn()
    {
        var scene = new PhysicsScene();
        var coin = Holder(scene, "coin");
        coin.AddComponent<CircleCollider2D>().radius = 0.5f;
        scene.Step();

        // A quarter turn about z: nothing a circle about its centre would show.
        coin.Transform.RotationZ = 90;
        scene.Step();
        Assert.NotNull(scene.Engine.Physics.OverlapPoint(new Vector2(0.4f, 0)));

        // Moved after turning, it is where it was moved to.
        coin.Transform.Position = new Vector3(3, 0, 0);
        // The earlier turn must not bend the move: 3 units along x taken in the turned axes would
        // put the circle at (0, 3).
        scene.Step();
        Assert.Null(scene.Engine.Physics.OverlapPoint(Vector2.Zero));
        Assert.NotNull(scene.Engine.Physics.OverlapPoint(new Vector2(3.4f, 0)));
        coin.Transform.Position = Vector3.Zero;
        scene.Step();

        // A long bar added now lies along the turned axis: up, not across.
        coin.AddComponent<BoxCollider2D>().size = new Vector2(4, 0.2f);
        scene.Step();
        Assert.NotNull(scene.Engine.Physics.OverlapPoint(new Vector2(0, 1.5f)));
        Assert.Null(scene.Engine.Physics.OverlapPoint(new Vector2(1.5f, 0)));
    }

    /// <summary>
    /// The counterpart to the circle turned in place: with an offset, the turn swings the centre
    /// about the object from (1, 0) to (0, 1). The radius of 0.3 leaves the old centre, 1.41 away,
    /// uncovered.
    /// </summary>
    [Fact]
    public void AnOffCentreCircleTurnsWithItsObject()
    {
        var scene = new PhysicsScene();
        var coin = Holder(scene, "coin");
        var circle = coin.AddComponent<CircleCollider2D>();
        circle.radius = 0.3f;
        circle.offset = new Vector2(1, 0);
        scene.Step();

        coin.Transform.RotationZ = 90;
        scene.Step();
        Assert.NotNull(scene.Engine.Physics.OverlapPoint(new Vector2(0, 1)));
        Assert.Null(scene.Engine.Physics.OverlapPoint(new Vector2(1, 0)));
    }
    [Fact]
    public void ScenerySharesAFewLibraryBodiesHoweverManyPiecesThereAre()
    {
        var scene = new PhysicsScene();
        // Taken before anything is added, so that only the bodies made by this test are counted
        // below.
        var before = scene.Engine.Physics.LibraryBodyCount;
        var tiles = new List<GameObject>();
        for (var i = 0; i < 1_000; i++)
        {
            var tile = Holder(scene, "tile");
            tile.Transform.Position = new Vector3(i, 0, 0);
            tile.AddComponent<BoxCollider2D>();
            tiles.Add(tile);
        }
        var (box, _) = scene.Box(new Vector2(500, 3));
        scene.Step(60);

        Assert.Equal(1_001, scene.Engine.Physics.BodyCount); // a holder per tile, and the box
        // The difference includes the body of the falling box, so the thousand tiles may use six
        // at most.
        Assert.InRange(scene.Engine.Physics.LibraryBodyCount - before, 2, 7);
        Assert.Equal(1f, box.Transform.Position.Y, 1); // resting on the tiles
        // Though tiles share library bodies, a hit must still name the very tile it met; the last
        // one stands for them.
        Assert.Same(tiles[999], scene.Engine.Physics.OverlapPoint(new Vector2(999, 0))?.GameObject);

        foreach (var tile in tiles) scene.Engine.Destroy(tile);
        scene.Step(60);
        Assert.Equal(1, scene.Engine.Physics.BodyCount);
        // 60 steps of free fall cover about 7.2 units, which takes the box from 1 to about -6. The
        // bound of -5 therefore leaves room for only a few steps of delay after the tiles are
        // destroyed.
        Assert.True(box.Transform.Position.Y < -5f, "with the tiles gone the box falls");
    }

    [Theory]
    [InlineData("moved")]
    [InlineData("turned")]
    [InlineData("resized")]
    public void ABoxLandsOnSceneryWhereverItWasPutAfterItsFirstStep(string change)
    {
        var scene = new PhysicsScene();
        // The first step finds the floor far from the box's path, so a floor still held at its old
        // place would let the box fall past.
        var floor = scene.Ground(new Vector2(-20, -10), new Vector2(2, 1));
        scene.Step();
        switch (change)
        {
            case "moved": floor.Transform.Position = new Vector3(0, -0.5f, 0); break;
            case "turned": floor.Transform.Position = new Vector3(0, -0.5f, 0); floor.Transform.RotationZ = 90; break;
            default: floor.Transform.Position = new Vector3(0, -0.5f, 0); floor.GetComponent<BoxCollider2D>()!.size = new Vector2(2, 3); break;
        }
        // Added after the change and before any further step, so the next Step has to take up both
        // the moved floor and the new box.
        var (box, _) = scene.Box(new Vector2(0, 4));
        scene.Step(150);

        // The floor's top: half its height above -0.5 (1, turned on end 2, resized 3); the box is 1 tall.
        var top = change switch { "moved" => 0f, "turned" => 0.5f, _ => 1f };
        Assert.Equal(top + 0.5f, box.Transform.Position.Y, 1);
        Assert.Equal(0f, box.Transform.Position.X, 1);
    }

    [Fact]
    public void ARaycastMeetsTurnedSceneryOnItsTurnedFace()
    {
        var scene = new PhysicsScene();
        var wall = Holder(scene, "wall");
        wall.Transform.Position = new Vector3(5, 0, 0);
        wall.AddComponent<BoxCollider2D>().size = new Vector2(2, 2);
        scene.Step();
        wall.Transform.RotationZ = 45;
        scene.Step();

        var hit = scene.Engine.Physics.Raycast(new Vector2(0, 0), new Vector2(1, 0), 10);
        // Half the diagonal of a 2 × 2 square is √2, so the near corner is at about 3.586.
        // Unturned, the face would be met at 4.
        Assert.Equal(5 - MathF.Sqrt(2), hit.Point.X, 3); // a corner now points at the ray
        // Half a unit higher the ray passes above the corner and meets the upper left face, whose
        // normal is about (-0.707, 0.707).
        var hitHigher = scene.Engine.Physics.Raycast(new Vector2(0, 0.5f), new Vector2(1, 0), 10);
        Assert.Equal(-MathF.Sqrt(0.5f), hitHigher.Normal.X, 3);
        Assert.Equal(MathF.Sqrt(0.5f), hitHigher.Normal.Y, 3);
    }

    [Fact]
    public void AConcaveOutlineOfSceneryMovesWhole()
    {
        var scene = new PhysicsScene();
        var cup = Holder(scene, "cup");
        // A U: the notch between its arms is open at the top.
        cup.AddComponent<PolygonCollider2D>().points = new[]
        {
            new Vector2(-2, 0), new Vector2(2, 0), new Vector2(2, 2), new Vector2(1, 2),
            new Vector2(1, 1), new Vector2(-1, 1), new Vector2(-1, 2), new Vector2(-2, 2),
        };
        scene.Step();
        // At x = 10 the arms cover 8 to 9 and 11 to 12, with the open notch between them above y =
        // 1.
        cup.Transform.Position = new Vector3(10, 0, 0);
        scene.Step();

        Assert.Null(scene.Engine.Physics.OverlapPoint(new Vector2(0, 0.5f)));
        Assert.NotNull(scene.Engine.Physics.OverlapPoint(new Vector2(10, 0.5f)));
        Assert.NotNull(scene.Engine.Physics.OverlapPoint(new Vector2(8.5f, 1.5f)));
        Assert.NotNull(scene.Engine.Physics.OverlapPoint(new Vector2(11.5f, 1.5f)));
        Assert.Null(scene.Engine.Physics.OverlapPoint(new Vector2(10, 1.5f)));
    }

    [Fact]
    public void TriggerSceneryMovedWithABodyStillInsideReportsNoNewEntry()
    {
        var scene = new PhysicsScene();
        var area = scene.TriggerArea(new Vector2(0, 0), new Vector2(4, 4));
        var log = area.AddComponent<ReportLog>();
        scene.Box(new Vector2(0, 0), new Vector2(0.5f, 0.5f), "visitor", gravityScale: 0f);
        scene.Step(2);
        for (var i = 1; i <= 5; i++)
        {
            // Five moves of 0.2 come to 1 unit. The area then spans -1 to 3 in x and still holds
            // the visitor, which reaches only 0.25 from the origin.
            area.Transform.Position = new Vector3(0.2f * i, 0, 0);
            scene.Step();
        }
        // A move that dropped the contact and made it again would add exit and enter lines here.
        Assert.Equal(new[] { "trigger enter:visitor" }, log.Lines);

        // The area now spans 8 to 12, well clear of the visitor, so exactly one exit is due.
        area.Transform.Position = new Vector3(10, 0, 0);
        scene.Step();
        Assert.Equal(new[] { "trigger enter:visitor", "trigger exit:visitor" }, log.Lines);
    }
    [Fact]
    public void APolygonFollowsItsSpriteOnlyWhileItHasNoPointsOfItsOwn()
    {
        // Makes a fully opaque sprite, four bytes a pixel, so that its outline is the whole
        // rectangle. 64 × 32 pixels make 1 × 0.5 units and 256 × 32 make 4 × 0.5.
        static Sprite Solid(string name, int width, int height)
        {
            var rgba = new byte[width * height * 4];
            Array.Fill(rgba, (byte)255);
            return new Sprite(name, width, height, rgba); // 64 pixels a unit
        }
        var scene = new PhysicsScene();
        // Made with its points, as a scene file makes it.
        var plank = scene.Engine.CreateUnborn("plank");
        var look = plank.AddComponent<SpriteRenderer>();
        look.sprite = Solid("short", 64, 32);
        var poly = plank.AddComponent<PolygonCollider2D>();
        poly.points = new[] { new Vector2(-2, -2), new Vector2(2, -2), new Vector2(2, 2), new Vector2(-2, 2) };
        // Activated only once the points are in place, so the collider starts with points of its
        // own and not with the sprite's outline.
        scene.Engine.Activate(plank);
        scene.Step();
        look.sprite = Solid("long", 256, 32);
        scene.Step();
        // The point lies in the 4 × 4 square of points but above either sprite, which reaches only
        // 0.25 up, so it tells the two outlines apart.
        Assert.NotNull(scene.Engine.Physics.OverlapPoint(new Vector2(0, 1.5f))); // its own points still

        // Null hands the outline back to the sprite. It has to be the long one set meanwhile,
        // which reaches x = 2, and not the short one present at activation, which ends at 0.5.
        poly.points = null;
        scene.Step();
        Assert.Null(scene.Engine.Physics.OverlapPoint(new Vector2(0, 1.5f)));
        Assert.NotNull(scene.Engine.Physics.OverlapPoint(new Vector2(1.5f, 0))); // the long sprite's outline

        look.sprite = Solid("short", 64, 32);
        scene.Step();
        Assert.Null(scene.Engine.Physics.OverlapPoint(new Vector2(1.5f, 0)));
        Assert.NotNull(scene.Engine.Physics.OverlapPoint(new Vector2(0.4f, 0)));

        // Points given after a spell of following the sprite must end the following: the sprite
        // change below may not replace them.
        poly.points = new[] { new Vector2(-2, -2), new Vector2(2, -2), new Vector2(2, 2), new Vector2(-2, 2) };
        scene.Step();
        look.sprite = Solid("long", 256, 32);
        scene.Step();
        Assert.NotNull(scene.Engine.Physics.OverlapPoint(new Vector2(0, 1.5f)));
    }
}
