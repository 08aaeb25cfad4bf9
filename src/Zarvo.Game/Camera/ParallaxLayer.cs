using Zarvo.Platform;

namespace Zarvo.Game.Camera;

/// <summary>
/// A scenery layer that follows the camera by a fraction of its movement, so far layers drift
/// slower than the ground: 0 stays put in the world, 1 moves with the camera.
/// </summary>
public sealed class ParallaxLayer : Component
{
    public Transform? view;
    public float factor = 0.5f;
    public float verticalFactor = 1f;

    private float _startX, _startY, _viewStartX, _viewStartY;

    protected override void Start()
    {
        var p = Transform.Position;
        var v = view!.Position;
        _startX = p.X;
        _startY = p.Y;
        _viewStartX = v.X;
        _viewStartY = v.Y;
    }

    // After every per-frame call, so the camera has already moved this frame.
    protected override void LateUpdate()
    {
        var v = view!.Position;
        var p = Transform.Position;
        p.X = _startX + (v.X - _viewStartX) * factor;
        p.Y = _startY + (v.Y - _viewStartY) * factor * verticalFactor;
        Transform.Position = p;
    }
}
