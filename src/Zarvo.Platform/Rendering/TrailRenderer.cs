using System.Numerics;

namespace Zarvo.Platform;

/// <summary>
/// A streak behind a moving object: positions are kept for <see cref="time"/> seconds of game time
/// and drawn as a ribbon whose width and colour run from the start values at the object to the
/// end values at the oldest point.
/// </summary>
public sealed class TrailRenderer : Renderer
{
    public float time = 0.5f;
    public float startWidth = 0.3f;
    public float endWidth;
    public Color startColor = Color.White;
    public Color endColor = new(1, 1, 1, 0);

    /// <summary>A new point is kept once the object has moved this far from the last one.</summary>
    public float minVertexDistance = 0.1f;
    public bool emitting = true;

    // A copy starts with a trail of its own.
    [NonCopied] private Vector3[] _points = new Vector3[64];
    [NonCopied] private float[] _times = new float[64];
    [NonCopied] private int _start;
    [NonCopied] private int _count;

    /// <summary>Points kept now, oldest first (the object's own position is not among them).</summary>
    public int PositionCount => _count;

    public Vector3 GetPosition(int index) => _points[(_start + index) % _points.Length];
    internal float GetPointTime(int index) => _times[(_start + index) % _times.Length];

    /// <summary>Forgets every point (after a teleport, say).</summary>
    public void Clear()
    {
        _start = 0;
        _count = 0;
    }

    protected internal override void LateUpdate()
    {
        var now = Time.Time;
        DropOlderThan(now - time);
        if (!emitting) return;
        var pos = Transform.Position;
        if (_count > 0 && Vector3.DistanceSquared(GetPosition(_count - 1), pos) < minVertexDistance * minVertexDistance) return;
        if (_count == _points.Length) Grow();
        var slot = (_start + _count) % _points.Length;
        _points[slot] = pos;
        _times[slot] = now;
        _count++;
    }

    private void DropOlderThan(float limit)
    {
        while (_count > 0 && _times[_start] < limit)
        {
            _start = (_start + 1) % _points.Length;
            _count--;
        }
    }

    private void Grow()
    {
        var points = new Vector3[_points.Length * 2];
        var times = new float[_times.Length * 2];
        for (var i = 0; i < _count; i++)
        {
            points[i] = GetPosition(i);
            times[i] = GetPointTime(i);
        }
        _points = points;
        _times = times;
        _start = 0;
    }

    /// <summary>
    /// The ribbon's centre line, from the object back to the oldest point, with the width and
    /// colour of each point: the head is the object itself (age 0). Returns the number written.
    /// </summary>
    public int BuildRibbon(Span<Vector3> centres, Span<float> widths, Span<Color> colors)
    {
        var n = Math.Min(_count + 1, Math.Min(centres.Length, Math.Min(widths.Length, colors.Length)));
        if (n == 0) return 0;
        var now = Time.Time;
        var life = time > 0 ? time : 1e-6f;
        centres[0] = Transform.Position;
        widths[0] = startWidth;
        colors[0] = startColor;
        for (var i = 1; i < n; i++)
        {
            var k = _count - i; // newest kept point first
            var t = Mathx.Clamp01((now - GetPointTime(k)) / life);
            centres[i] = GetPosition(k);
            widths[i] = startWidth + (endWidth - startWidth) * t;
            colors[i] = Color.Lerp(startColor, endColor, t);
        }
        return n;
    }
}
