using System.Numerics;
using Zarvo.Platform;

namespace Zarvo.Game.World;

/// <summary>Spins its object about its own vertical axis.</summary>
public sealed class RotateCoin : Component
{
    /// <summary>Degrees per second.</summary>
    public float RotateSpeed;

    // Frames are all the same length, so the turn of one frame is nearly always the last one's:
    // it is worked out again only when the angle differs.
    [NonCopied] private float _stepAngle;
    [NonCopied] private Quaternion _step = Quaternion.Identity;

    protected override void Update()
    {
        var angle = RotateSpeed * Time.DeltaTime * Mathx.Deg2Rad;
        if (angle == 0f) return;
        if (angle != _stepAngle)
        {
            _step = Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle);
            _stepAngle = angle;
        }
        var transform = Transform;
        transform.LocalRotation = transform.LocalRotation * _step;
    }
}
