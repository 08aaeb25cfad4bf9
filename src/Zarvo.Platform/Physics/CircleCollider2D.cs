using System.Numerics;

namespace Zarvo.Platform;

/// <summary>A circle of <see cref="radius"/> around <see cref="Collider2D.offset"/>; the larger of the x and y scales applies.</summary>
public sealed class CircleCollider2D : Collider2D
{
    private float _radius = 0.5f;

    public float radius { get => _radius; set { if (_radius != value) { _radius = value; ShapeChanged(); } } }

    [NonCopied] private Vector2 _builtOffset;
    [NonCopied] private float _builtRadius;

    internal override void BuildLocalGeometry(ColliderGeometry g)
    {
        if (!(radius > 0)) return;
        g.Kind = ColliderShapeKind.Circle;
        g.Centre = offset;
        g.Radius = radius;
    }

    internal override bool ShapeFieldsChanged() => offset != _builtOffset || radius != _builtRadius;

    internal override void RememberShapeFields()
    {
        _builtOffset = offset;
        _builtRadius = radius;
    }
}
