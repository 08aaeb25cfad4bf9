using System.Numerics;

namespace Zarvo.Platform;

/// <summary>
/// The engine arithmetic the components assume: the conventional definitions, in single precision,
/// so figures quoted by the game's rules come out exactly.
/// </summary>
public static class Mathx
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    /// <summary>Rotation about the z axis by <paramref name="degrees"/>: (0, 0, sin(a/2), cos(a/2)).</summary>
    public static Quaternion RotationZ(float degrees)
    {
        var half = degrees * Deg2Rad * 0.5f;
        return new Quaternion(0, 0, MathF.Sin(half), MathF.Cos(half));
    }

    /// <summary>The z angle of a rotation in degrees, in [0, 360).</summary>
    public static float ZDegrees(Quaternion q)
    {
        var angle = 2f * MathF.Atan2(q.Z, q.W) * Rad2Deg;
        angle %= 360f;
        return angle < 0 ? angle + 360f : angle;
    }

    /// <summary>
    /// Exactly <c>x % y</c>, bit for bit, for the case a looping clock meets every frame (x above
    /// 0, y above 0, a quotient below 2^28), without the library call. In double precision the
    /// quotient's multiple of y and the difference from x are exact, and the remainder, which a
    /// float can always hold, is the one the operator gives. Anything else goes to the operator.
    /// </summary>
    public static float Remainder(float x, float y)
    {
        if (!(x > 0f && y > 0f && x < y * 268_435_456f)) return x % y;
        // A quotient of two floats lies at least 2^-24 of a unit from any whole number: below 2^28
        // the double division cannot round onto the next one, so its floor is the true quotient.
        double dx = x, dy = y;
        return (float)(dx - Math.Floor(dx / dy) * dy);
    }

    /// <summary>Wraps into [0, 1): t - floor(t).</summary>
    public static float Repeat01(float t) => t - MathF.Floor(t);

    public static float Clamp(float v, float min, float max) => v < min ? min : v > max ? max : v;
    public static float Clamp01(float v) => Clamp(v, 0, 1);
    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);

    /// <summary>Critically damped smoothing toward a goal, with no speed limit.</summary>
    public static Vector3 SmoothDamp(Vector3 current, Vector3 goal, ref Vector3 velocity, float smoothTime, float deltaTime)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        var omega = 2f / smoothTime;
        var x = omega * deltaTime;
        var e = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - goal;
        var temp = (velocity + omega * change) * deltaTime;
        velocity = (velocity - omega * temp) * e;
        var output = goal + (change + temp) * e;
        if (Vector3.Dot(goal - current, output - goal) > 0)
        {
            output = goal;
            velocity = Vector3.Zero;
        }
        return output;
    }

    /// <summary>Scalar form of <see cref="SmoothDamp(Vector3, Vector3, ref Vector3, float, float)"/>.</summary>
    public static float SmoothDamp(float current, float goal, ref float velocity, float smoothTime, float deltaTime)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        var omega = 2f / smoothTime;
        var x = omega * deltaTime;
        var e = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - goal;
        var temp = (velocity + omega * change) * deltaTime;
        velocity = (velocity - omega * temp) * e;
        var output = goal + (change + temp) * e;
        if ((goal - current) * (output - goal) > 0)
        {
            output = goal;
            velocity = 0;
        }
        return output;
    }

    /// <summary>Two rotations are equal when |dot| exceeds 1 - 1e-6.</summary>
    public static bool RotationsEqual(Quaternion a, Quaternion b) => MathF.Abs(Quaternion.Dot(a, b)) > 1f - 1e-6f;

    /// <summary>The angle in degrees between two rotations.</summary>
    public static float Angle(Quaternion a, Quaternion b)
    {
        var dot = MathF.Min(MathF.Abs(Quaternion.Dot(a, b)), 1f);
        return RotationsEqual(a, b) ? 0f : MathF.Acos(dot) * 2f * Rad2Deg;
    }

    /// <summary>Turns <paramref name="from"/> toward <paramref name="to"/> by at most <paramref name="maxDegrees"/>.</summary>
    public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegrees)
    {
        var angle = Angle(from, to);
        if (angle == 0f) return to;
        return Quaternion.Slerp(from, to, MathF.Min(1f, maxDegrees / angle));
    }

    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDelta)
    {
        var d = target - current;
        var len = d.Length();
        if (len <= maxDelta || len == 0f) return target;
        return current + d / len * maxDelta;
    }

    public static float MoveTowards(float current, float target, float maxDelta)
    {
        if (MathF.Abs(target - current) <= maxDelta) return target;
        return current + MathF.Sign(target - current) * maxDelta;
    }

    /// <summary>Formats a position as "(x.x, y.y, z.z)", one decimal each.</summary>
    public static string Format1(Vector3 v) =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture, $"({v.X:F1}, {v.Y:F1}, {v.Z:F1})");

    /// <summary>Shortest round-trip form in the invariant culture ("0.8", "-1").</summary>
    public static string Format(float f) => f.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public static string Format(bool b) => b ? "True" : "False";
}
