using System.Numerics;
using Zarvo.Platform;

namespace Zarvo.Game.Camera;

/// <summary>A steady rotation jitter that runs every frame while the component is enabled.</summary>
public sealed class CameraShake2 : Component
{
    private Quaternion OriginalRot;
    public float ShakeIntensity;

    /// <summary>Captures the current rotation as the base of the jitter.</summary>
    public void DoShake()
    {
        OriginalRot = Transform.Rotation;
    }

    protected override void Start()
    {
        DoShake();
    }

    protected override void Update()
    {
        if (ShakeIntensity <= 0) return;
        var i = ShakeIntensity;
        var r1 = Random.Range(-i, i);
        var r2 = Random.Range(-i, i);
        var r3 = Random.Range(-i, i);
        var from = Transform.Rotation;
        Transform.Rotation = new Quaternion(
            OriginalRot.X + r1 * 0.2f,
            OriginalRot.Y + r2 * 0.2f,
            0f,
            OriginalRot.W + r3 * 0.2f);
        if (!_cameraLooked) { _camera = GetComponent<Platform.Camera>(); _cameraLooked = true; }
        // The camera holds the picture still while the player has turned shaking off.
        _camera?.ShakeMoved(from, Transform.Rotation);
    }

    [NonCopied] private Platform.Camera? _camera;
    [NonCopied] private bool _cameraLooked;
}
