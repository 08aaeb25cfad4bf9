using System.Numerics;
using Zarvo.Platform;

namespace Zarvo.Game.Camera;

/// <summary>
/// Eases the camera toward its target with a critically damped spring, after each frame's work
/// or each physics step. The horizontal offset is mirrored unless the target's own camera is
/// moving right.
/// </summary>
public sealed class SmoothFollowYo : Component
{
    public Transform? target;
    public float smoothDampTime = 0.2f;
    [NonCopied] public Transform transform = null!;
    public Vector3 cameraOffset;
    public bool useFixedUpdate;
    [NonCopied] private Zarvo.Platform.Camera? _playerController;
    private Vector3 _smoothDampVelocity;

    protected override void Awake()
    {
        transform = Transform;
        _playerController = target?.GameObject.GetComponent<Zarvo.Platform.Camera>();
    }

    protected override void LateUpdate()
    {
        if (!useFixedUpdate) updateCameraPosition();
    }

    protected override void FixedUpdate()
    {
        if (useFixedUpdate) updateCameraPosition();
    }

    private void updateCameraPosition()
    {
        var goal = _playerController is null || _playerController.velocity.X > 0
            ? target!.Position - cameraOffset
            : target!.Position - new Vector3(-cameraOffset.X, cameraOffset.Y, cameraOffset.Z);
        transform.Position = Mathx.SmoothDamp(transform.Position, goal, ref _smoothDampVelocity, smoothDampTime, Time.DeltaTime);
    }
}
