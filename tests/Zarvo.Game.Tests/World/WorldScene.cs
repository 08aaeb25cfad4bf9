using System.Numerics;
using Zarvo.Platform;

namespace Zarvo.Game.Tests.World;

/// <summary>A tiny physics scene for world objects: zones, movers and tagged bodies.</summary>
internal sealed class WorldScene
{
    public readonly Engine Engine = new();

    public void Frames(int n)
    {
        for (var i = 0; i < n; i++) Engine.Frame();
    }

    /// <summary>A static trigger area.</summary>
    public GameObject Zone(string name, Vector2 centre, float size = 2f)
    {
        var go = Engine.CreateObject(name);
        go.Transform.Position = new Vector3(centre, 0);
        var box = go.AddComponent<BoxCollider2D>();
        box.size = new Vector2(size, size);
        box.isTrigger = true;
        return go;
    }

    /// <summary>A floating body with a tag, flying at a velocity.</summary>
    public GameObject Mover(string tag, Vector2 at, Vector2 velocity, string name = "mover")
    {
        var go = Engine.CreateObject(name);
        go.Tag = tag;
        go.Transform.Position = new Vector3(at, 0);
        go.AddComponent<BoxCollider2D>().size = new Vector2(0.5f, 0.5f);
        var rb = go.AddComponent<Rigidbody2D>();
        rb.gravityScale = 0;
        rb.velocity = velocity;
        return go;
    }

    public AudioSource Speaker(string name = "speaker")
    {
        var source = Engine.CreateObject(name).AddComponent<AudioSource>();
        source.playOnAwake = false;
        source.clip = new AudioClip("hum", new float[SoundSynth.SampleRate * 10]);
        return source;
    }

    /// <summary>An animator with bool parameters and one idle state, enough to set and read them.</summary>
    public static RuntimeAnimatorController BoolController(params string[] bools)
    {
        var parameters = new List<AnimatorControllerParameter>();
        foreach (var b in bools) parameters.Add(new AnimatorControllerParameter(b, AnimatorControllerParameterType.Bool));
        var idle = new AnimatorState("Idle", AnimatorClip.Empty, 1f, true, []);
        return new RuntimeAnimatorController("test", parameters, [idle], [], idle);
    }
}
