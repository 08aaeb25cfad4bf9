using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;

namespace Zarvo.Platform;

/// <summary>
/// A 2D collider or, with <see cref="isTrigger"/>, a trigger area that reports entries and exits
/// without pushing. A collider belongs to the nearest <see cref="Rigidbody2D"/> at or above its
/// object; with none it is part of the static scenery. The object's scale applies to the shape.
/// Changes to the shape fields take effect at the next physics step.
/// </summary>
public abstract class Collider2D : Component
{
    // The fields are properties so that a change tells the physics: static scenery is looked at
    // only when something of it changed.
    private bool _isTrigger;
    private Vector2 _offset;
    private float _friction = 0.4f;
    private float _bounciness;

    public bool isTrigger { get => _isTrigger; set { if (_isTrigger != value) { _isTrigger = value; ShapeChanged(); } } }

    /// <summary>Shift of the shape from the object's origin, in the object's own axes (before scale).</summary>
    public Vector2 offset { get => _offset; set { if (_offset != value) { _offset = value; ShapeChanged(); } } }

    public float friction { get => _friction; set { if (_friction != value) { _friction = value; ShapeChanged(); } } }
    public float bounciness { get => _bounciness; set { if (_bounciness != value) { _bounciness = value; ShapeChanged(); } } }

    /// <summary>A field of the shape or its material changed: its body looks at it before the next step.</summary>
    protected void ShapeChanged()
    {
        if (Owner is { } owner) owner.World.ColliderChanged(owner);
    }

    /// <summary>Whether the shape depends on more than the collider's own fields (checked every step then).</summary>
    internal virtual bool ShapeFollowsOthers => false;

    [NonCopied] internal PhysicsBody? Owner;
    [NonCopied] internal readonly List<Fixture> Fixtures = new();
    // Static scenery: each fixture's shape as built, about its holder's origin; the fixture holds it placed in the world.
    [NonCopied] internal readonly List<nkast.Aether.Physics2D.Collision.Shapes.Shape> LocalShapes = new();
    [NonCopied] internal int Id;
    [NonCopied] internal bool Live;
    [NonCopied] internal int LiveIndex = -1;
    [NonCopied] internal bool BuildPending;
    [NonCopied] internal bool ShapeComplaintLogged;

    // What the fixtures were last built from, so the step only rebuilds on a real change.
    [NonCopied] internal int AppliedLayer;
    [NonCopied] internal bool AppliedTrigger;
    [NonCopied] internal float AppliedFriction;
    [NonCopied] internal float AppliedBounciness;
    [NonCopied] internal int GeometryChainKey;
    [NonCopied] internal Vector3 GeometryScaleKey;
    [NonCopied] internal readonly ColliderGeometry Built = new();

    /// <summary>The body this collider moves with, or null when it is static scenery.</summary>
    public Rigidbody2D? attachedRigidbody => Owner?.Rigidbody;

    /// <summary>Fills <paramref name="g"/> with the shape in the object's own space, before scale.</summary>
    internal abstract void BuildLocalGeometry(ColliderGeometry g);

    /// <summary>Whether a shape field differs from what the fixtures were built from.</summary>
    internal abstract bool ShapeFieldsChanged();

    /// <summary>Remembers the shape fields the fixtures are built from.</summary>
    internal abstract void RememberShapeFields();

    protected internal override void OnEnable() => Engine.Physics.ColliderEnabled(this);
    protected internal override void OnDisable() => Engine.Physics.ColliderDisabled(this);
    protected internal override void OnDestroy() => Engine.Physics.ColliderDisabled(this);

    /// <summary>
    /// The shape in world space for drawing: the centre in <paramref name="points"/>[0] and the radius
    /// for a circle, otherwise the outline (closed for a polygon, open for a chain). Cleared first.
    /// </summary>
    public ColliderShapeKind GetWorldShape(List<Vector2> points, out float radius)
    {
        var g = PhysicsWorld.ScratchGeometry;
        g.Clear();
        BuildLocalGeometry(g);
        points.Clear();
        radius = 0;
        if (g.Kind == ColliderShapeKind.None) return ColliderShapeKind.None;
        var t = Transform;
        if (g.Kind == ColliderShapeKind.Circle)
        {
            var c = t.TransformPoint(new Vector3(g.Centre, 0));
            points.Add(new Vector2(c.X, c.Y));
            radius = g.Radius * PhysicsWorld.CircleScale(t.LossyScale);
            return ColliderShapeKind.Circle;
        }
        foreach (var p in g.Points)
        {
            var w = t.TransformPoint(new Vector3(p, 0));
            points.Add(new Vector2(w.X, w.Y));
        }
        return g.Kind;
    }

    /// <summary>Whether a world point lies inside this collider (chains contain nothing).</summary>
    public bool OverlapPoint(Vector2 point)
    {
        if (!Live) return false;
        Engine.Physics.BuildPendingFixtures();
        var p = PhysicsWorld.ToAether(point);
        foreach (var f in Fixtures) if (f.TestPoint(ref p)) return true;
        return false;
    }
}

/// <summary>A collider's shape in some 2D space: a circle, a closed polygon or an open chain.</summary>
internal sealed class ColliderGeometry
{
    public ColliderShapeKind Kind;
    public Vector2 Centre;
    public float Radius;
    public readonly List<Vector2> Points = new();

    public void Clear()
    {
        Kind = ColliderShapeKind.None;
        Centre = default;
        Radius = 0;
        Points.Clear();
    }

    public void CopyFrom(ColliderGeometry other)
    {
        Kind = other.Kind;
        Centre = other.Centre;
        Radius = other.Radius;
        Points.Clear();
        Points.AddRange(other.Points);
    }

    public bool SameAs(ColliderGeometry other)
    {
        if (Kind != other.Kind || Centre != other.Centre || Radius != other.Radius || Points.Count != other.Points.Count) return false;
        for (var i = 0; i < Points.Count; i++) if (Points[i] != other.Points[i]) return false;
        return true;
    }
}
