using System.Numerics;
using Zarvo.Platform;

namespace Zarvo.Game.World;

/// <summary>Spins its object about its own vertical axis.</summary>
public sealed class RotateCoin : Component
{
    /// <summary>Degrees per second.</summary>
    public float RotateSpeed;

    protected override void Update()
    {
        var angle = RotateSpeed * Time.DeltaTime * Mathx.Deg2Rad;
        if (angle == 0f) return;
        Transform.LocalRotation = Transform.LocalRotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle);
    }
}
