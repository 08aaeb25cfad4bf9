using System.Numerics;

namespace Zarvo.Platform;

/// <summary>
/// Runs the code a scene's start runs for the first time (bringing physics shapes of every kind to
/// life, a few steps, queries) once, in an engine of its own that is thrown away, so that the
/// program's first switch to a level does not pay for compiling and loading it in its own frame.
/// Nothing of it reaches the engine the game plays in. Run as <see cref="SlicedWork"/>, it stops
/// between its steps when its slice is used up.
/// </summary>
public static class SceneWarmUp
{
    public static void Run()
    {
        var engine = new Engine();
        var ground = engine.CreateUnborn("Ground");
        ground.AddComponent<BoxCollider2D>().size = new Vector2(20, 1);
        ground.AddComponent<EdgeCollider2D>().points = [new Vector2(-10, 0.5f), new Vector2(0, 0.5f), new Vector2(10, 1)];
        var slope = engine.CreateUnborn("Slope", ground.Transform);
        slope.Transform.LocalPosition = new Vector3(4, 1, 0);
        slope.AddComponent<PolygonCollider2D>().points = [new Vector2(0, 0), new Vector2(2, 0), new Vector2(2, 1)];
        var ball = engine.CreateUnborn("Ball");
        ball.Transform.LocalPosition = new Vector3(0, 3, 0);
        ball.AddComponent<Rigidbody2D>();
        ball.AddComponent<CircleCollider2D>().radius = 0.5f;
        var box = engine.CreateUnborn("Box");
        box.Transform.LocalPosition = new Vector3(2, 3, 0);
        box.AddComponent<Rigidbody2D>().bodyType = RigidbodyType2D.Kinematic;
        box.AddComponent<BoxCollider2D>().isTrigger = true;
        SlicedWork.Checkpoint();
        engine.Activate(ground);
        SlicedWork.Checkpoint();
        engine.Activate(ball);
        engine.Activate(box);
        SlicedWork.Checkpoint();
        engine.Physics.BuildPendingFixtures();
        for (var i = 0; i < 4; i++)
        {
            SlicedWork.Checkpoint();
            engine.Frame();
        }
        SlicedWork.Checkpoint();
        BreakUp(engine);
        SlicedWork.Checkpoint();
        engine.Physics.Raycast(new Vector2(0, 5), new Vector2(0, -1), 10);
        engine.Physics.OverlapCircle(new Vector2(0, 1), 1);
        SlicedWork.Checkpoint();
        engine.ClearSceneObjects();
    }

    /// <summary>
    /// A carrier coming apart in play: pieces on a live object get colliders shaped by their
    /// pictures' outlines and bodies of their own, leave their carrier and are pushed off, two
    /// shapes of many corners touching as they go.
    /// </summary>
    private static void BreakUp(Engine engine)
    {
        var carrier = engine.CreateUnborn("Carrier");
        carrier.Transform.LocalPosition = new Vector3(-4, 2, 0);
        var drawn = new Sprite("Drawn", 2, 2, [255, 255, 255, 255, 255, 255, 255, 255, 0, 0, 0, 0, 255, 255, 255, 255]);
        var outline = new Vector2[10];
        for (var i = 0; i < outline.Length; i++)
            outline[i] = new Vector2(32 + 30 * MathF.Cos(i * MathF.Tau / outline.Length), 32 + 30 * MathF.Sin(i * MathF.Tau / outline.Length));
        var given = new Sprite("Given", new ShapeRecipe { Outline = outline });
        var pieces = new GameObject[2];
        for (var i = 0; i < pieces.Length; i++)
        {
            pieces[i] = engine.CreateUnborn("Piece", carrier.Transform);
            pieces[i].Transform.LocalPosition = new Vector3(0.3f * i, 0, 0);
            pieces[i].AddComponent<SpriteRenderer>().sprite = i == 0 ? drawn : given;
        }
        carrier.AddComponent<Rigidbody2D>();
        carrier.AddComponent<EdgeCollider2D>();
        engine.Activate(carrier);
        engine.Frame();
        SlicedWork.Checkpoint();
        foreach (var piece in pieces)
        {
            piece.AddComponent<PolygonCollider2D>();
            piece.Transform.SetParent(null, keepWorld: true);
            var body = piece.AddComponent<Rigidbody2D>();
            body.angularVelocity = 1f;
            body.interpolation = RigidbodyInterpolation2D.Interpolate;
            body.AddRelativeForce(new Vector2(0f, 500f));
        }
        for (var i = 0; i < 3; i++)
        {
            SlicedWork.Checkpoint();
            engine.Frame();
        }
    }
}
