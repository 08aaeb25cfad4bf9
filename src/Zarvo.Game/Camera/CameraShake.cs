using System.Numerics;
using Zarvo.Platform;

namespace Zarvo.Game.Camera;

/// <summary>
/// A short, decaying jitter of the camera's rotation. <see cref="DoShake"/> starts it; it runs for
/// 20 frames (the decay is per frame) and leaves the last jittered rotation on the camera.
/// </summary>
public sealed class CameraShake : Component
{
    private Quaternion OriginalRot;
    public bool Shaking;
    private float ShakeDecay;
    private float ShakeIntensity;

    /// <summary>Starts, or restarts from the current rotation, a shake of 20 frames.</summary>
    public void DoShake()
    {
        OriginalRot = Transform.Rotation;
        ShakeDecay = 0.01f;
        ShakeIntensity = 0.2f;
        Shaking = true;
    }

    protected override void Update()
    {
        if (ShakeIntensity > 0)
        {
            var i = ShakeIntensity;
            // All four draws are made, though z and w take no part, so the random sequence
            // stays the same whichever components move.
            var r1 = Random.Range(-i, i);
            var r2 = Random.Range(-i, i);
            var r3 = Random.Range(-i, i);
            var r4 = Random.Range(-i, i);
            var from = Transform.Rotation;
            Transform.Rotation = new Quaternion(
                OriginalRot.X + r1 * 0.1f,
                OriginalRot.Y + r2 * 0.2f,
                OriginalRot.Z + r3 * 0f,
                OriginalRot.W + r4 * 0f);
            TellCamera(from);
            ShakeIntensity -= ShakeDecay;
        }
        else if (Shaking)
        {
            Shaking = false;
        }
    }

    [NonCopied] private Platform.Camera? _camera;
    [NonCopied] private bool _cameraLooked;

    // The camera keeps the picture still when the player has turned shaking off; the rotation
    // itself moves as ever, so everything that reads or logs it is unchanged.
    private void TellCamera(Quaternion from)
    {
        if (!_cameraLooked) { _camera = GetComponent<Platform.Camera>(); _cameraLooked = true; }
        _camera?.ShakeMoved(from, Transform.Rotation);
    }

    /// <summary>The current amplitude, for tests and the debug overlay.</summary>
    internal float Intensity => ShakeIntensity;
}
