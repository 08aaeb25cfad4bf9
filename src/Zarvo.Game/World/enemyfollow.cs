using System.Numerics;
using Zarvo.Platform;

namespace Zarvo.Game.World;

// The scenes know this component by its lower-case name.
#pragma warning disable CS8981
/// <summary>A chaser: steps straight at its target every frame while the game runs at full speed.</summary>
public sealed class enemyfollow : Component
{
    public Transform? Character;

    /// <summary>World units per frame (not per second).</summary>
    public float speed = 0.1f;

    protected override void Update()
    {
        if (Time.TimeScale < 1.0f) return;
        var toTarget = Character!.Position - Transform.Position;
        if (toTarget == Vector3.Zero) return;
        Transform.Position += Vector3.Normalize(toTarget) * speed;
    }
}
