using System.Numerics;
using Zarvo.Platform;

namespace Zarvo.Game.World;

/// <summary>Paces back and forth between its start x and a distance to the left of it.</summary>
public sealed class ObjectMove : Component
{
    /// <summary>How far left of the start x it walks, in world units.</summary>
    public float amounttomovex;

    /// <summary>Units per second.</summary>
    public float speed;

    private float currentposx;

    /// <summary>0: moving right, back toward the start; 1: moving left.</summary>
    private int facing;

    protected override void Start()
    {
        currentposx = Transform.Position.X;
        facing = 0;
    }

    protected override void Update()
    {
        var x = Transform.Position.X;
        if (facing == 1 && x < currentposx - amounttomovex) facing = 0;
        if (facing == 0 && x > currentposx) facing = 1;
        var step = speed * Time.DeltaTime;
        // Steps follow the object's own horizontal axis; a rotated patrol walks along its slope.
        var axis = Vector3.Transform(Vector3.UnitX, Transform.Rotation);
        Transform.Position += axis * (facing == 1 ? -step : step);
    }
}
