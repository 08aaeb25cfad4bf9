using System.Numerics;

namespace Zarvo.Platform;

/// <summary>
/// A closed outline through <see cref="points"/> (shifted by the offset); concave outlines are
/// split into convex pieces. With no points it takes the outline of the sprite that a
/// <see cref="SpriteRenderer"/> on its object shows, or else a unit square. Assign a new array to
/// change the points; a new sprite is picked up at the next step.
/// </summary>
public sealed class PolygonCollider2D : Collider2D
{
    private Vector2[]? _points;

    /// <summary>The outline's points; assign a new array to change them.</summary>
    public Vector2[]? points
    {
        get => _points;
        set
        {
            if (ReferenceEquals(_points, value)) return;
            _points = value;
            ShapeChanged();
            if (Live) Engine.Physics.OutlineFollowingChanged(this);
        }
    }

    // Without points the outline is the shown sprite's, which another component sets.
    internal override bool ShapeFollowsOthers => _points is not { Length: > 0 };

    [NonCopied] private Vector2 _builtOffset;
    [NonCopied] private Vector2[]? _builtPoints;
    [NonCopied] private Sprite? _builtSprite;

    internal override void BuildLocalGeometry(ColliderGeometry g)
    {
        g.Kind = ColliderShapeKind.Polygon;
        if (points is { Length: > 0 })
        {
            if (points.Length < 3) { g.Kind = ColliderShapeKind.None; return; }
            foreach (var p in points) g.Points.Add(p + offset);
            return;
        }
        if (SpriteShown() is { } sprite)
        {
            var outline = sprite.Outline;
            if (outline.Count >= 3)
            {
                for (var i = 0; i < outline.Count; i++) g.Points.Add(outline[i] + offset);
                return;
            }
        }
        g.Points.Add(offset + new Vector2(-0.5f, -0.5f));
        g.Points.Add(offset + new Vector2(0.5f, -0.5f));
        g.Points.Add(offset + new Vector2(0.5f, 0.5f));
        g.Points.Add(offset + new Vector2(-0.5f, 0.5f));
    }

    private Sprite? SpriteShown()
    {
        foreach (var c in GameObject.ComponentList) if (c is SpriteRenderer { IsRemoved: false } r) return r.sprite;
        return null;
    }

    internal override bool ShapeFieldsChanged() =>
        offset != _builtOffset || !ReferenceEquals(points, _builtPoints) ||
        (points is not { Length: > 0 } && !ReferenceEquals(SpriteShown(), _builtSprite));

    internal override void RememberShapeFields()
    {
        _builtOffset = offset;
        _builtPoints = points;
        _builtSprite = SpriteShown();
    }
}
