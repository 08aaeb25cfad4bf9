using System.Numerics;

namespace Zarvo.Platform;

/// <summary>
/// What a contact report tells a handler: the other object and its collider. The physics world
/// reuses one instance for every report, so read it inside the handler; keep the parts you need,
/// not the object.
/// </summary>
public sealed class Collision2D
{
    public Collision2D(Collider2D collider, Collider2D otherCollider)
    {
        Collider = collider;
        OtherCollider = otherCollider;
    }

    internal Collision2D() : this(null!, null!) { }

    internal void Set(Collider2D other, Collider2D own, Vector2 normal, Vector2 point)
    {
        Collider = other;
        OtherCollider = own;
        Normal = normal;
        Point = point;
    }

    /// <summary>The other object's collider.</summary>
    public Collider2D Collider { get; private set; }

    /// <summary>This object's own collider.</summary>
    public Collider2D OtherCollider { get; private set; }

    /// <summary>The other object.</summary>
    public GameObject GameObject => Collider.GameObject;
    public Transform Transform => Collider.Transform;

    /// <summary>The other object's body, or null when it is static scenery.</summary>
    public Rigidbody2D? Rigidbody => Collider.attachedRigidbody;

    /// <summary>The contact normal, pointing from the other collider toward this one (up for a body landing on the ground).</summary>
    public Vector2 Normal { get; private set; }

    /// <summary>A world point of the contact when it began.</summary>
    public Vector2 Point { get; private set; }
}
