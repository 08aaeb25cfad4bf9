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
        engine.Physics.Raycast(new Vector2(0, 5), new Vector2(0, -1), 10);
        engine.Physics.OverlapCircle(new Vector2(0, 1), 1);
        SlicedWork.Checkpoint();
        engine.ClearSceneObjects();
    }
}
