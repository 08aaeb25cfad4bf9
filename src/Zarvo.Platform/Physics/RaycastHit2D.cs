using System.Numerics;

namespace Zarvo.Platform;

/// <summary>The first collider a line or ray meets; true in a condition when something was hit.</summary>
public readonly struct RaycastHit2D
{
    internal RaycastHit2D(Collider2D collider, Vector2 point, Vector2 normal, float fraction, float distance)
    {
        Collider = collider;
        Point = point;
        Normal = normal;
        Fraction = fraction;
        Distance = distance;
    }

    /// <summary>The collider hit, or null for a miss.</summary>
    public Collider2D? Collider { get; }

    /// <summary>Where the line meets the collider's surface, in world space.</summary>
    public Vector2 Point { get; }

    /// <summary>The surface normal at <see cref="Point"/>.</summary>
    public Vector2 Normal { get; }

    /// <summary>How far along the line the hit lies, from 0 (start) to 1 (end).</summary>
    public float Fraction { get; }

    /// <summary>Distance from the start of the line to <see cref="Point"/>.</summary>
    public float Distance { get; }

    public Rigidbody2D? Rigidbody => Collider?.attachedRigidbody;
    public Transform? Transform => Collider?.Transform;

    public static implicit operator bool(RaycastHit2D hit) => hit.Collider is not null;
}
