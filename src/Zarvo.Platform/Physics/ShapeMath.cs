using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using ATransform = nkast.Aether.Physics2D.Common.Transform;

namespace Zarvo.Platform;

/// <summary>
/// Circle overlap tests against the library's shapes without allocating (its own distance
/// routine builds arrays on every call, too costly for a probe the hero runs every step).
/// </summary>
internal static class ShapeMath
{
    /// <summary>Whether the circle (world centre, radius) overlaps child <paramref name="child"/> of the fixture's shape.</summary>
    public static bool CircleOverlaps(Fixture f, int child, AVector2 centre, float radius)
    {
        f.Body.GetTransform(out var xf);
        var p = ToLocal(ref xf, centre);
        var shape = f.Shape;
        switch (shape)
        {
            case CircleShape c:
                return (p - c.Position).LengthSquared() < Square(radius + c.Radius);
            case PolygonShape poly:
                return DistanceToConvex(poly.Vertices, poly.Normals, p) < radius + poly.Radius;
            case EdgeShape e:
                return DistanceToSegment(p, e.Vertex1, e.Vertex2) < radius + e.Radius;
            case ChainShape chain:
                {
                    var v = chain.Vertices;
                    if (child < 0 || child + 1 >= v.Count) return false;
                    return DistanceToSegment(p, v[child], v[child + 1]) < radius + chain.Radius;
                }
            default:
                return false;
        }
    }

    /// <summary>A world point in the body's own frame.</summary>
    public static AVector2 ToLocal(ref ATransform xf, AVector2 world)
    {
        var dx = world.X - xf.p.X;
        var dy = world.Y - xf.p.Y;
        var c = xf.q.R;
        var s = xf.q.i;
        return new AVector2(c * dx + s * dy, -s * dx + c * dy);
    }

    /// <summary>Distance from a point to a convex polygon: 0 inside.</summary>
    private static float DistanceToConvex(Vertices vertices, Vertices normals, AVector2 p)
    {
        var outside = false;
        for (var i = 0; i < vertices.Count; i++)
        {
            if (Dot(normals[i], p - vertices[i]) > 0) { outside = true; break; }
        }
        if (!outside) return 0f;
        var best = float.MaxValue;
        for (var i = 0; i < vertices.Count; i++)
        {
            var d = DistanceToSegment(p, vertices[i], vertices[(i + 1) % vertices.Count]);
            if (d < best) best = d;
        }
        return best;
    }

    private static float DistanceToSegment(AVector2 p, AVector2 a, AVector2 b)
    {
        var ab = b - a;
        var len2 = ab.LengthSquared();
        var t = len2 > 0 ? Math.Clamp(Dot(p - a, ab) / len2, 0f, 1f) : 0f;
        var closest = a + ab * t;
        return (p - closest).Length();
    }

    private static float Square(float x) => x * x;
    private static float Dot(AVector2 a, AVector2 b) => a.X * b.X + a.Y * b.Y;
}
