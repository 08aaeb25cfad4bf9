using Zarvo.Platform;

namespace Zarvo.Game.Camera;

/// <summary>
/// A scenery layer that follows the camera by a fraction of its movement, so far layers drift
/// slower than the ground: 0 stays put in the world, 1 moves with the camera. When the view is
/// scaled (a zooming camera's <see cref="BackdropZoom"/>), the layer's place relative to it scales
/// too, so the layer keeps its spot on the screen.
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
        _viewStartX = v.X;
        _viewStartY = v.Y;
        // Where the layer stands with its view at rest scale: a level camera placed back from its
        // follow distance starts zoomed out, so its backdrop may be scaled before the first frame.
        var scale = view.LossyScale.X;
        _startX = scale == 1f ? p.X : v.X + (p.X - v.X) / scale;
        _startY = scale == 1f ? p.Y : v.Y + (p.Y - v.Y) / scale;
    }

    // After every per-frame call, so the camera has already moved this frame.
    protected override void LateUpdate()
    {
        var view = this.view!;
        var v = view.Position;
        var p = Transform.Position;
        var scale = view.LossyScale.X;
        if (scale == 1f)
        {
            p.X = _startX + (v.X - _viewStartX) * factor;
            p.Y = _startY + (v.Y - _viewStartY) * factor * verticalFactor;
        }
        else
        {
            // The same offset from the view as at scale 1, scaled about the view.
            p.X = v.X + (_startX - _viewStartX + (v.X - _viewStartX) * (factor - 1f)) * scale;
            p.Y = v.Y + (_startY - _viewStartY + (v.Y - _viewStartY) * (factor * verticalFactor - 1f)) * scale;
        }
        Transform.Position = p;
    }
}
