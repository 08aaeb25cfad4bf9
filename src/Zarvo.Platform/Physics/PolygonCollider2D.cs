using System.Numerics;

namespace Zarvo.Platform;

/// <summary>
/// A closed outline through <see cref="points"/> (shifted by the offset); concave outlines are
/// split into convex pieces. With no points it takes the outline of a component on its object that
/// offers one (<see cref="IColliderOutlineSource"/>, such as the sprite renderer), or else a unit
/// square. Assign a new array to change the points.
/// </summary>
public sealed class PolygonCollider2D : Collider2D
{
    public Vector2[]? points;

    [NonCopied] private Vector2 _builtOffset;
    [NonCopied] private Vector2[]? _builtPoints;
    [NonCopied] private int _builtSourceVersion;

    internal override void BuildLocalGeometry(ColliderGeometry g)
    {
        if (points is { Length: > 0 })
        {
            if (points.Length < 3) return;
            g.Kind = ColliderShapeKind.Polygon;
            foreach (var p in points) g.Points.Add(p + offset);
            return;
        }
        var source = OutlineSource();
        if (source is not null && source.TryGetColliderOutline(g.Points) && g.Points.Count >= 3)
        {
            for (var i = 0; i < g.Points.Count; i++) g.Points[i] += offset;
            g.Kind = ColliderShapeKind.Polygon;
            return;
        }
        g.Points.Clear();
        g.Kind = ColliderShapeKind.Polygon;
        g.Points.Add(offset + new Vector2(-0.5f, -0.5f));
        g.Points.Add(offset + new Vector2(0.5f, -0.5f));
        g.Points.Add(offset + new Vector2(0.5f, 0.5f));
        g.Points.Add(offset + new Vector2(-0.5f, 0.5f));
    }

    private IColliderOutlineSource? OutlineSource()
    {
        foreach (var c in GameObject.Components)
        {
            if (c is IColliderOutlineSource s && !ReferenceEquals(c, this)) return s;
        }
        return null;
    }

    internal override bool ShapeFieldsChanged() =>
        offset != _builtOffset || !ReferenceEquals(points, _builtPoints) ||
        (points is not { Length: > 0 } && (OutlineSource()?.OutlineVersion ?? 0) != _builtSourceVersion);

    internal override void RememberShapeFields()
    {
        _builtOffset = offset;
        _builtPoints = points;
        _builtSourceVersion = OutlineSource()?.OutlineVersion ?? 0;
    }
}

/// <summary>
/// A component that can give a polygon collider its outline, in its object's own space (the
/// sprite renderer gives the outline or the bounds of its sprite).
/// </summary>
public interface IColliderOutlineSource
{
    /// <summary>Adds the outline's points (at least three, in order) to <paramref name="points"/>; false if it has none.</summary>
    bool TryGetColliderOutline(List<Vector2> points);

    /// <summary>Changes whenever the outline changes (a new sprite), so colliders rebuild.</summary>
    int OutlineVersion { get; }
}
