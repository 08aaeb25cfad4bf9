/*
 * Wraps an engine for the physics tests, offers shorthand for common objects, and advances time by
 * counting fixed steps. A hidden component counts its own FixedUpdate calls, and Step runs whole
 * frames until that count has grown enough, so tests need not know how frames map to steps.
 * ReportLog turns the contact callbacks into text that tests compare as lists.
 */
using System.Numerics;

namespace Zarvo.Platform.Tests.Physics;

/// <summary>Small scenes built in code for the physics tests, and a way to run exactly one fixed step.</summary>
internal sealed class PhysicsScene
{
    public readonly Engine Engine = new();
    private readonly StepCounter _counter;

    public PhysicsScene()
    {
        // Ground, Box and the queries look layers up by name or number, so these must exist before
        // a test adds anything.
        Engine.Layers.Define(8, "Ground");
        Engine.Layers.Define(9, "Player");
        Engine.Layers.Define(10, "Ghost");
        _counter = Engine.CreateObject("step counter").AddComponent<StepCounter>();
    }

    public int Steps => _counter.Count;

    /// <summary>Runs frames until <paramref name="steps"/> more fixed steps have happened (the frame of the last one completes).</summary>
    public void Step(int steps = 1)
    {
        var target = _counter.Count + steps;
        for (var guard = 0; _counter.Count < target; guard++)
        {
            // Allows three frames a step plus ten, so one step may take up to 14 frames. Without
            // the limit an engine that takes no fixed steps would hang the test run.
            if (guard > steps * 3 + 10) throw new InvalidOperationException("no fixed steps are being taken");
            Engine.Frame();
        }
    }

    /// <summary>
    /// Gets a collider but no Rigidbody2D, so it neither falls nor gives way.
    /// </summary>
    public GameObject Ground(Vector2 centre, Vector2 size, string layer = "Ground", string name = "ground")
    {
        var go = Engine.CreateObject(name);
        go.Layer = Engine.Layers.IndexOf(layer);
        go.Transform.Position = new Vector3(centre, 0);
        go.AddComponent<BoxCollider2D>().size = size;
        return go;
    }

    public (GameObject Go, Rigidbody2D Body) Box(Vector2 at, Vector2? size = null, string name = "box", float gravityScale = 1f)
    {
        var go = Engine.CreateObject(name);
        go.Transform.Position = new Vector3(at, 0);
        // A null size means 1x1, since a vector cannot be written as a default parameter value
        // other than zero.
        go.AddComponent<BoxCollider2D>().size = size ?? Vector2.One;
        var rb = go.AddComponent<Rigidbody2D>();
        rb.gravityScale = gravityScale;
        return (go, rb);
    }

    public GameObject TriggerArea(Vector2 centre, Vector2 size, string name = "area")
    {
        var go = Engine.CreateObject(name);
        go.Transform.Position = new Vector3(centre, 0);
        var box = go.AddComponent<BoxCollider2D>();
        box.size = size;
        // As a trigger it reports overlaps without pushing. Like the ground, it has no body of its
        // own.
        box.isTrigger = true;
        return go;
    }

    private sealed class StepCounter : Component
    {
        public int Count;
        protected internal override void FixedUpdate() => Count++;
    }
}

/// <summary>Writes every report it gets, with the step it came in, as "enter:other" lines.</summary>
internal sealed class ReportLog : Component
{
    /// <summary>
    /// Kept in order of arrival and never cleared, so tests compare against the full history.
    /// </summary>
    public readonly List<string> Lines = new();
    /// <summary>
    /// Zero until the first collision enter. Exits leave it as it was.
    /// </summary>
    public Vector2 LastNormal;

    protected internal override void OnTriggerEnter2D(Collider2D other) => Lines.Add("trigger enter:" + other.GameObject.Name);
    protected internal override void OnTriggerExit2D(Collider2D other) => Lines.Add("trigger exit:" + other.GameObject.Name);

    protected internal override void OnCollisionEnter2D(Collision2D collision)
    {
        LastNormal = collision.Normal;
        Lines.Add("collision enter:" + collision.GameObject.Name);
    }

    protected internal override void OnCollisionExit2D(Collision2D collision) => Lines.Add("collision exit:" + collision.GameObject.Name);
}
