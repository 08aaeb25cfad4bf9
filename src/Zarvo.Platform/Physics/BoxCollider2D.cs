/*
 * Gives a rectangle's corners in the object's own space and remembers the offset and size last
 * built, so a comparison shows when they changed.
 */
using System.Numerics;

namespace Zarvo.Platform;

/// <summary>A rectangle of <see cref="size"/> centred on <see cref="Collider2D.offset"/>.</summary>
public sealed class BoxCollider2D : Collider2D
{
    private Vector2 _size = Vector2.One;

    public Vector2 size { get => _size; set { if (_size != value) { _size = value; ShapeChanged(); } } }

    [NonCopied] private Vector2 _builtOffset, _builtSize;

    internal override void BuildLocalGeometry(ColliderGeometry g)
    {
        var h = size * 0.5f;
        // Negated tests also refuse NaN; g then gets no shape.
        if (!(h.X > 0) || !(h.Y > 0)) return;
        g.Kind = ColliderShapeKind.Polygon;
        // Counter-clockwise from bottom left: size (2, 1) at offset (0, 0) starts at (-1, -0.5),
        // then (1, -0.5).
        g.Points.Add(offset + new Vector2(-h.X, -h.Y));
        g.Points.Add(offset + new Vector2(h.X, -h.Y));
        g.Points.Add(offset + new Vector2(h.X, h.Y));
        g.Points.Add(offset + new Vector2(-h.X, h.Y));
    }

    internal override bool ShapeFieldsChanged() => offset != _builtOffset || size != _builtSize;

    internal override void RememberShapeFields()
    {
        _builtOffset = offset;
        _builtSize = size;
    }
}
