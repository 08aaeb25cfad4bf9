using Zarvo.Platform;

namespace Zarvo.Game.Camera;

/// <summary>
/// Puts the camera exactly on its target each frame (shifted by <see cref="offsetX"/>, kept inside
/// the bounds) and steps the depth distance toward the near or far zoom limit once per frame.
/// </summary>
public sealed class SmoothFollow2D : Component
{
    public Transform? target;
    public Transform? target1;
    public float distance = 3f;
    public bool zoom = true;
    public float offsetX = 5f;
    public float offsetY = 5f;
    public bool camCanMove;
    public float minY = -100f;
    public float maxY = 100f;
    public float minX = -100f;
    public float maxX = 100f;
    public float ZoomOut = 5f;
    public float ZoomIn = 3f;
    public bool switchTarget;

    protected override void Start()
    {
        var p = target!.Position;
        p.Z -= distance;
        p.X += offsetX;
        p.Y += offsetY;
        Transform.Position = p;
        camCanMove = true;
    }

    protected override void Update()
    {
        if (camCanMove)
        {
            var followed = switchTarget ? target1! : target!;
            var p = followed.Position;
            p.Z -= distance;
            p.X = Mathx.Clamp(p.X + offsetX, minX, maxX);
            p.Y = Mathx.Clamp(p.Y, minY, maxY);
            Transform.Position = p;
        }

        if (Time.TimeScale == 0) return;

        if (zoom)
        {
            if (distance > ZoomIn) distance -= 0.3f;
            else distance = ZoomIn;
        }
        else
        {
            if (distance < ZoomOut) distance += 0.09f;
            else distance = ZoomOut;
        }
    }
}
