using System.Reflection;
using System.Runtime.CompilerServices;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using AShape = nkast.Aether.Physics2D.Collision.Shapes.Shape;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using ATransform = nkast.Aether.Physics2D.Common.Transform;
using AetherCollision = nkast.Aether.Physics2D.Collision.Collision;
using AetherSettings = nkast.Aether.Physics2D.Settings;

namespace Zarvo.Platform;

/// <summary>
/// The library's overlap test of two shapes, without its allocations: the library makes a new
/// array of vertices for each shape on every call, which an effector pays for every body in its
/// area on every step. Here each side's vertices go into arrays kept for reuse, one per length
/// (the distance routine reads a shape's vertex count from its array's length), and the same
/// distance routine decides with the same threshold, so the answer is the library's, bit for bit.
/// </summary>
/// <remarks>
/// The vertex array and radius of the library's distance proxy are not public; if this version
/// of the library does not have them where expected, the library's own test is used.
/// </remarks>
internal sealed class ShapeOverlap
{
    private const BindingFlags Members = BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public;

    internal static readonly bool Reusable =
        typeof(DistanceProxy).GetField("Vertices", Members)?.FieldType == typeof(AVector2[])
        && typeof(DistanceProxy).GetField("Radius", Members)?.FieldType == typeof(float);

    // The library's test: shapes closer than this touch.
    private const float Touching = 10f * AetherSettings.Epsilon;

    // Made with the world, so that a body entering an effector's area in play allocates nothing.
    private readonly AVector2[][] _verticesA = VertexArrays();
    private readonly AVector2[][] _verticesB = VertexArrays();

    /// <summary>One array of each length a shape may need, by length (index 0 unused).</summary>
    internal static AVector2[][] VertexArrays()
    {
        var arrays = new AVector2[AetherSettings.MaxPolygonVertices + 1][];
        for (var n = 0; n < arrays.Length; n++) arrays[n] = new AVector2[n];
        return arrays;
    }

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "Vertices")]
    private static extern ref AVector2[] VerticesOf(ref DistanceProxy proxy);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "Radius")]
    private static extern ref float RadiusOf(ref DistanceProxy proxy);

    /// <summary>Whether child <paramref name="childA"/> of <paramref name="a"/> and child <paramref name="childB"/> of <paramref name="b"/> overlap.</summary>
    public bool Test(AShape a, int childA, AShape b, int childB, ref ATransform xfA, ref ATransform xfB)
    {
        if (!Reusable) return AetherCollision.TestOverlap(a, childA, b, childB, ref xfA, ref xfB);
        var input = new DistanceInput();
        if (!TrySet(ref input.ProxyA, a, childA, _verticesA) || !TrySet(ref input.ProxyB, b, childB, _verticesB))
            return AetherCollision.TestOverlap(a, childA, b, childB, ref xfA, ref xfB);
        input.TransformA = xfA;
        input.TransformB = xfB;
        input.UseRadii = true;
        Distance.ComputeDistance(out var output, out _, input);
        return output.Distance < Touching;
    }

    /// <summary>The library's distance proxy of the shape's child, as its own constructor makes it.</summary>
    internal static DistanceProxy LibraryProxy(AShape shape, int child) => new(shape, child);

    /// <summary>Reads a proxy's vertices and radius (for the check that ours are the library's).</summary>
    internal static (AVector2[] Vertices, float Radius) Read(DistanceProxy proxy) => (VerticesOf(ref proxy), RadiusOf(ref proxy));

    /// <summary>Fills a proxy with the shape's child as the library's constructor would, into a kept array.</summary>
    internal static bool TrySet(ref DistanceProxy proxy, AShape shape, int child, AVector2[][] kept)
    {
        switch (shape)
        {
            case CircleShape circle:
                {
                    var v = Kept(kept, 1);
                    v[0] = circle.Position;
                    VerticesOf(ref proxy) = v;
                    RadiusOf(ref proxy) = circle.Radius;
                    return true;
                }
            case PolygonShape polygon:
                {
                    var source = polygon.Vertices;
                    if (source.Count == 0 || source.Count >= kept.Length) return false;
                    var v = Kept(kept, source.Count);
                    for (var i = 0; i < v.Length; i++) v[i] = source[i];
                    VerticesOf(ref proxy) = v;
                    RadiusOf(ref proxy) = polygon.Radius;
                    return true;
                }
            case ChainShape chain:
                {
                    var source = chain.Vertices;
                    if (child < 0 || child + 1 >= source.Count) return false;
                    var v = Kept(kept, 2);
                    v[0] = source[child];
                    v[1] = source[child + 1];
                    VerticesOf(ref proxy) = v;
                    RadiusOf(ref proxy) = chain.Radius;
                    return true;
                }
            case EdgeShape edge:
                {
                    var v = Kept(kept, 2);
                    v[0] = edge.Vertex1;
                    v[1] = edge.Vertex2;
                    VerticesOf(ref proxy) = v;
                    RadiusOf(ref proxy) = edge.Radius;
                    return true;
                }
            default:
                return false;
        }
    }

    private static AVector2[] Kept(AVector2[][] kept, int length) => kept[length];
}
