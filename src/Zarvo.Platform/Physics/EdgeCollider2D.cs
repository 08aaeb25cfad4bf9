using System.Numerics;

namespace Zarvo.Platform;

/// <summary>
/// An open chain of line segments through <see cref="points"/> (shifted by the offset). Edges have
/// no inside: they stop bodies but contain no point. Assign a new array to change the points.
/// </summary>
public sealed class EdgeCollider2D : Collider2D
{
    private Vector2[] _points = { new(-0.5f, 0), new(0.5f, 0) };

    /// <summary>The chain's points; assign a new array to change them.</summary>
    public Vector2[] points { get => _points; set { if (!ReferenceEquals(_points, value)) { _points = value; ShapeChanged(); } } }

    [NonCopied] private Vector2 _builtOffset;
    [NonCopied] private Vector2[]? _builtPoints;

    internal override void BuildLocalGeometry(ColliderGeometry g)
    {
        if (points is null || points.Length < 2) return;
        g.Kind = ColliderShapeKind.Chain;
        foreach (var p in points) g.Points.Add(p + offset);
    }

    internal override bool ShapeFieldsChanged() => offset != _builtOffset || !ReferenceEquals(points, _builtPoints);

    internal override void RememberShapeFields()
    {
        _builtOffset = offset;
        _builtPoints = points;
    }
}
