using System.Numerics;
using Zarvo.Platform;

namespace Zarvo.Game.Tests.Hero;

/// <summary>
/// A small physics scene for the animator-driven heroes and the special modes: ground on its own
/// layer, a scene source so reloads rebuild it, and helpers to make bodies, markers and animators.
/// </summary>
internal sealed class SimpleScene
{
    public const int GroundLayer = 8, PlayerLayer = 9, OtherLayer = 10;
    public const string SceneName = "Test Level";

    public Engine Engine { get; }
    private readonly Action<SimpleScene> _build;

    public SimpleScene(Action<SimpleScene> build)
    {
        Engine = new Engine(new EngineOptions { Seed = 1 });
        Engine.Layers.Define(GroundLayer, "Ground");
        Engine.Layers.Define(PlayerLayer, "Player");
        Engine.Layers.Define(OtherLayer, "Other");
        _build = build;
        Engine.Scenes.AddSource(new CodeSceneSource().Add(SceneName, _ => _build(this)));
        Engine.Scenes.SetBuildOrder([SceneName]);
        Engine.Scenes.LoadImmediately(SceneName);
    }

    public static LayerMask GroundMask => 1 << GroundLayer;

    public void Frames(int n)
    {
        for (var i = 0; i < n; i++) Engine.Frame();
    }

    /// <summary>Runs frames until a physics step has happened (and its reports are out).</summary>
    public void Step()
    {
        var before = Engine.Time.FixedTime;
        do Engine.Frame(); while (Engine.Time.FixedTime == before);
    }

    public void Steps(int n)
    {
        for (var i = 0; i < n; i++) Step();
    }

    public int CountLog(string line) => Engine.Log.Count(line);

    /// <summary>A flat ground box whose top is at y = 0.</summary>
    public GameObject Ground(float width = 200f, float x = 0f)
    {
        var g = Engine.CreateObject("Ground");
        g.Tag = "Ground";
        g.Layer = GroundLayer;
        g.Transform.Position = new Vector3(x, -0.5f, 0);
        g.AddComponent<BoxCollider2D>().size = new Vector2(width, 1);
        return g;
    }

    /// <summary>An unborn hero body standing at <paramref name="at"/> (its feet), with a frictionless box and a marker at the feet.</summary>
    public GameObject Body(string name, Vector2 at, float mass = 1f, float gravityScale = 1f)
    {
        var go = Engine.CreateUnborn(name);
        go.Tag = "Player";
        go.Layer = PlayerLayer;
        go.Transform.Position = new Vector3(at, 0);
        var rb = go.AddComponent<Rigidbody2D>();
        rb.mass = mass;
        rb.gravityScale = gravityScale;
        rb.freezeRotation = true;
        var box = go.AddComponent<BoxCollider2D>();
        box.size = new Vector2(0.8f, 1.6f);
        box.offset = new Vector2(0, 0.8f);
        box.friction = 0f;
        return go;
    }

    public static GameObject Child(GameObject parent, string name, Vector2 local)
    {
        var c = parent.Engine.CreateUnborn(name, parent.Transform);
        c.Transform.LocalPosition = new Vector3(local, 0);
        return c;
    }

    /// <summary>A trigger area with a tag, on a layer the ground check ignores.</summary>
    public GameObject Area(string name, string tag, Vector2 at, float size = 1f)
    {
        var go = Engine.CreateObject(name);
        go.Tag = tag;
        go.Layer = OtherLayer;
        go.Transform.Position = new Vector3(at, 0);
        var box = go.AddComponent<BoxCollider2D>();
        box.size = new Vector2(size, size);
        box.isTrigger = true;
        return go;
    }

    /// <summary>An animator controller with the given bool and float parameters and one idle state.</summary>
    public static RuntimeAnimatorController Controller(string[] bools, string[] floats)
    {
        var parameters = new List<AnimatorControllerParameter>();
        foreach (var b in bools) parameters.Add(new AnimatorControllerParameter(b, AnimatorControllerParameterType.Bool));
        foreach (var f in floats) parameters.Add(new AnimatorControllerParameter(f, AnimatorControllerParameterType.Float));
        var idle = new AnimatorState("Idle", AnimatorClip.Empty, 1f, true, []);
        return new RuntimeAnimatorController("test", parameters, [idle], [], idle);
    }

    public static Animator AddAnimator(GameObject go, string[] bools, string[] floats)
    {
        var a = go.AddComponent<Animator>();
        a.runtimeAnimatorController = Controller(bools, floats);
        return a;
    }

    /// <summary>A shot template that flies along its right axis, to the right while its facing flag is true.</summary>
    public GameObject ShotTemplate(bool facingRight = true)
    {
        var t = Engine.CreateTemplate("Shot");
        t.Layer = OtherLayer;
        t.AddComponent<Rigidbody2D>().gravityScale = 0;
        t.AddComponent<CircleCollider2D>().radius = 0.2f;
        t.AddComponent<AudioSource>().playOnAwake = false;
        var mover = t.AddComponent<Zarvo.Game.Hero.MoveObject>();
        mover.rightThrowspeed = 10;
        mover.facingRight = facingRight;
        return t;
    }

    public int CountObjects(string name)
    {
        var n = 0;
        Engine.ForEachObject(o => { if (o.Name == name && !o.IsDestroyPending && !o.IsTemplate) n++; });
        return n;
    }
}
