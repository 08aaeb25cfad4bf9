using Zarvo.Platform;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace Zarvo.Desktop.Rendering;

/// <summary>Which first items of the draw list have stayed the same, and when keeping them as a picture pays.</summary>
public sealed class StillItems
{
    // Screens of fragments the kept items must cost before a picture pays (its copy costs one).
    private const float WorthKeeping = 1.5f;

    // What more unchanged items must cost before the picture is made again with them.
    private const float WorthAdding = 0.25f;

    private const int Width = (int)Platform.Camera.ScreenWidth;
    private const int Height = (int)Platform.Camera.ScreenHeight;

    private DrawItem[] _last = new DrawItem[256];
    private int[] _lastTop = new int[256];
    private int[] _lastBottom = new int[256];
    private int _lastCount;
    private readonly ItemClips _lastClips = new();
    private XnaColor _lastBackground;
    private DimFold _lastFold;
    private int _lastSame = -1;
    private int _kept;

    /// <summary>
    /// Compares this frame's items with the last frame's. Returns how many first items the
    /// picture holds (0: none, draw them all), or minus the number of first items to draw into
    /// it now (they have been the same for three frames).
    /// A picture drawn with a dim folded in is of no use without it, nor with another.
    /// </summary>
    public int Use(ReadOnlySpan<DrawItem> items, int[] clipTop, int[] clipBottom, XnaColor background, ItemClips? clips = null, DimFold fold = default)
    {
        var same = background == _lastBackground && fold == _lastFold ? SameAsLast(items, clipTop, clipBottom, clips) : 0;
        if (_kept > same) _kept = 0;
        var steady = same == _lastSame;
        Remember(items, clipTop, clipBottom, background, clips);
        _lastFold = fold;
        _lastSame = same;
        if (steady && same > _kept)
        {
            var gain = Fragments(items, clipTop, clipBottom, _kept, same);
            if (gain >= (_kept == 0 ? WorthKeeping : WorthAdding))
            {
                _kept = same;
                return -same;
            }
        }
        return _kept;
    }

    private int SameAsLast(ReadOnlySpan<DrawItem> items, int[] clipTop, int[] clipBottom, ItemClips? clips)
    {
        var n = Math.Min(items.Length, _lastCount);
        for (var i = 0; i < n; i++)
        {
            if (!Same(items[i], _last[i]) || clipTop[i] != _lastTop[i] || clipBottom[i] != _lastBottom[i]) return i;
            if (clips is not null && !clips.Same(i, _lastClips)) return i;
        }
        return n;
    }

    /// <summary>Whether two items come out as the same pixels. A trail is never taken as unchanged.</summary>
    internal static bool Same(in DrawItem a, in DrawItem b) =>
        a.Kind == DrawKind.Quad && b.Kind == DrawKind.Quad && ReferenceEquals(a.Sprite, b.Sprite) && a.Wrap == b.Wrap
        && a.Transform == b.Transform && a.Uv == b.Uv
        && a.Color.r == b.Color.r && a.Color.g == b.Color.g && a.Color.b == b.Color.b && a.Color.a == b.Color.a;

    private void Remember(ReadOnlySpan<DrawItem> items, int[] clipTop, int[] clipBottom, XnaColor background, ItemClips? clips)
    {
        if (clips is not null) _lastClips.CopyFrom(clips);
        else _lastClips.Clear(0);
        if (_last.Length < items.Length)
        {
            var size = Math.Max(items.Length, _last.Length * 2);
            _last = new DrawItem[size];
            _lastTop = new int[size];
            _lastBottom = new int[size];
        }
        items.CopyTo(_last);
        Array.Copy(clipTop, _lastTop, items.Length);
        Array.Copy(clipBottom, _lastBottom, items.Length);
        _lastCount = items.Length;
        _lastBackground = background;
    }

    /// <summary>About how many screens of fragments items <paramref name="from"/> to before <paramref name="to"/> cost.</summary>
    internal static float Fragments(ReadOnlySpan<DrawItem> items, int[] clipTop, int[] clipBottom, int from, int to)
    {
        var total = 0f;
        for (var i = from; i < to; i++)
        {
            ref readonly var item = ref items[i];
            if (item.Kind != DrawKind.Quad) continue;
            var p = item.Transform;
            var (minX, maxX) = WorldRenderer.SpanX(p);
            var (minY, maxY) = WorldRenderer.SpanY(p);
            var box = (maxX - minX) * (maxY - minY);
            if (box <= 0) continue;
            var w = MathF.Min(Width, maxX) - MathF.Max(0, minX);
            var h = MathF.Min(clipBottom[i], maxY) - MathF.Max(clipTop[i], minY);
            if (w <= 0 || h <= 0) continue;
            // The quad's share of its bounding box (a turned quad fills less of it).
            total += w * h * MathF.Abs(p.M11 * p.M22 - p.M12 * p.M21) / box;
        }
        return total / (Width * Height);
    }

}
