namespace Zarvo.Platform;

/// <summary>How a keyframe eases into the next one.</summary>
public enum CurveType
{
    Linear,
    /// <summary>Holds the key's value until the next key.</summary>
    Stepped,
    EaseIn,
    EaseOut,
    EaseInOut,
    /// <summary>A cubic bezier from (0,0) to (1,1) through two control points.</summary>
    Bezier,
}

/// <summary>The easing of one keyframe segment: maps the linear fraction between two keys to the eased one.</summary>
public readonly struct Curve
{
    public static readonly Curve Linear = new(CurveType.Linear);
    public static readonly Curve Stepped = new(CurveType.Stepped);

    public Curve(CurveType type, float cx1 = 0, float cy1 = 0, float cx2 = 1, float cy2 = 1)
    {
        Type = type;
        Cx1 = cx1;
        Cy1 = cy1;
        Cx2 = cx2;
        Cy2 = cy2;
    }

    public CurveType Type { get; }
    public float Cx1 { get; }
    public float Cy1 { get; }
    public float Cx2 { get; }
    public float Cy2 { get; }

    /// <summary>The eased fraction for a linear fraction <paramref name="t"/> in [0, 1].</summary>
    public float Apply(float t)
    {
        switch (Type)
        {
            case CurveType.Linear: return t;
            case CurveType.Stepped: return t >= 1f ? 1f : 0f;
            case CurveType.EaseIn: return t * t;
            case CurveType.EaseOut: return 1f - (1f - t) * (1f - t);
            case CurveType.EaseInOut: return t < 0.5f ? 2f * t * t : 1f - 2f * (1f - t) * (1f - t);
            default: return Bezier(t);
        }
    }

    private float Bezier(float x)
    {
        if (x <= 0) return 0;
        if (x >= 1) return 1;
        // Find the curve parameter whose x is the fraction (x is monotonic for control x in [0, 1]),
        // by bisection: a dozen halvings is well below a pixel for any frame.
        float lo = 0, hi = 1, s = x;
        for (var i = 0; i < 20; i++)
        {
            var bx = Cubic(s, Cx1, Cx2);
            if (MathF.Abs(bx - x) < 1e-5f) break;
            if (bx < x) lo = s; else hi = s;
            s = (lo + hi) * 0.5f;
        }
        return Cubic(s, Cy1, Cy2);
    }

    private static float Cubic(float s, float p1, float p2)
    {
        var u = 1f - s;
        return 3f * u * u * s * p1 + 3f * u * s * s * p2 + s * s * s;
    }
}
