using System.Collections;
using System.Numerics;
using Zarvo.Platform;

namespace Zarvo.Game.World;

/// <summary>Swings between its start and <see cref="pointB"/> (parent coordinates), 3 / Displace seconds a leg.</summary>
public sealed class Movement1 : Component
{
    /// <summary>The far end of the swing, in the parent's coordinates.</summary>
    public Vector3 pointB;

    /// <summary>Pace factor: each leg lasts 3 / Displace seconds.</summary>
    public float Displace = 2f;

    protected override void Start() => StartCoroutine(Swing());

    private IEnumerator Swing()
    {
        var pointA = Transform.LocalPosition;
        while (true)
        {
            yield return StartCoroutine(MoveObject(Transform, pointA, pointB, 3.0f));
            yield return StartCoroutine(MoveObject(Transform, pointB, pointA, 3.0f));
        }
    }

    private IEnumerator MoveObject(Transform target, Vector3 startPos, Vector3 endPos, float time)
    {
        var t = 0f;
        var rate = Displace / time;
        while (t < 1f)
        {
            t += Time.DeltaTime * rate;
            target.LocalPosition = Vector3.Lerp(startPos, endPos, MathF.Min(t, 1f));
            yield return null;
        }
    }
}
