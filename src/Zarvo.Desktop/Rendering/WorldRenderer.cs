using System.Numerics;
using Microsoft.Xna.Framework.Graphics;
using Zarvo.Platform;
using XnaColor = Microsoft.Xna.Framework.Color;
using XnaRect = Microsoft.Xna.Framework.Rectangle;

namespace Zarvo.Desktop.Rendering;

/// <summary>
/// Draws the world of an engine through its main camera onto the logical screen: sprites, tiled
/// and scrolling quads and trails, in sorting-layer order. Allocation-free per frame.
/// </summary>
public sealed class WorldRenderer : IDisposable
{
    private readonly QuadBatch _batch;
    private readonly TextureCache _textures;
    private readonly RenderQueue _queue = new();
    private Vector3[] _centres = new Vector3[256];
    private float[] _widths = new float[256];
    private Platform.Color[] _colors = new Platform.Color[256];
    private Vector2[] _screen = new Vector2[256];
    private readonly CoveredRows _covered = new((int)Platform.Camera.ScreenWidth, (int)Platform.Camera.ScreenHeight);
    private int[] _clipTop = new int[256];
    private int[] _clipBottom = new int[256];
    private readonly ItemClips _clips = new();
    // The same, cut round the kept pictures of controls too; null when there are none to cut round.
    private readonly ItemClips _aroundKept = new();
    private ItemClips? _live;
    private readonly Vector4[] _opaqueCells = new Vector4[256];
    private readonly PixelRect[] _cellClips = new PixelRect[512];

    private StillLayers? _still;
    private PixelRect[] _backgroundClips = new PixelRect[16];
    private int _backgroundClipCount;
    private XnaColor _background;

    public WorldRenderer(GraphicsDevice device, TextureCache textures)
    {
        _device = device;
        _textures = textures;
        _batch = new QuadBatch(device, (int)Platform.Camera.ScreenWidth, (int)Platform.Camera.ScreenHeight);
    }

    private readonly GraphicsDevice _device;

    /// <summary>
    /// Keeps the first items of the world that stay the same from frame to frame (a still
    /// backdrop, a paused level) as one picture, drawn once and copied each frame after.
    /// </summary>
    public bool KeepStillLayers
    {
        get => _still is not null;
        set
        {
            if (value == KeepStillLayers) return;
            if (value) _still = new StillLayers(_device);
            else
            {
                _still!.Dispose();
                _still = null;
            }
        }
    }

    public RenderQueue Queue => _queue;
    public QuadBatch Batch => _batch;

    /// <summary>The main camera's background colour; without a camera, the scene's background.</summary>
    public static XnaColor Background(Engine engine)
    {
        var cam = Platform.Camera.Main(engine);
        if (cam is not null) return ToXna(cam.backgroundColor.WithAlpha(1));
        return engine.Services.Get<SceneSettings>() is { } s ? ToXna(s.background.WithAlpha(1)) : XnaColor.Black;
    }

    /// <summary>Nothing of the world shows this frame (the controls cover it).</summary>
    public void Skip()
    {
        _queue.Clear();
        _batch.Begin();
        _batch.End();
    }

    /// <summary>
    /// Draws the world into the current target, <paramref name="target"/> (null for the back
    /// buffer), which is of the logical screen's size and already cleared to <paramref name="background"/>.
    /// Nothing is drawn inside <paramref name="hidden"/>: opaque pictures drawn over the world later fill it.
    /// With <paramref name="fold"/>, everything comes out under that dim, the background too (the
    /// target is cleared to it with the dim over it; where a card's middle is folded in as well,
    /// what no opaque item covers there is filled with the background through the fold).
    /// </summary>
    public void Draw(Engine engine, RenderTarget2D? target = null, XnaColor background = default, ReadOnlySpan<XnaRect> hidden = default, DimFold fold = default)
    {
        _batch.Fold = fold;
        _background = background;
        _queue.Build(engine);
        var items = _queue.Items;
        // New pictures are uploaded before drawing starts, never in the middle of a batch.
        for (var i = 0; i < items.Length; i++) _textures.Prepare(items[i].Sprite);
        _textures.UploadPending();
        // The kept picture holds its items whole, whatever controls come and go over it.
        _live = null;
        FindCoveredRows(items, _still is null ? hidden : default, _clips);
        var first = _still?.Use(items, _clipTop, _clipBottom, background, _clips, fold) ?? 0;
        if (first < 0)
        {
            // The unchanged first items are worth keeping as a picture: draw them into it once.
            var keep = -first;
            _still!.BeginBaking(fold.Over(background));
            DrawItems(items, 0, keep);
            _still.EndBaking(target);
            first = keep;
        }
        if (_still is not null && !hidden.IsEmpty)
        {
            FindCoveredRows(items, hidden, _aroundKept);
            _live = _aroundKept;
        }
        if (first > 0) _still!.Show(hidden);
        DrawItems(items, first, items.Length);
    }

    private void DrawItems(ReadOnlySpan<DrawItem> items, int from, int to)
    {
        _batch.Begin();
        if (from == 0 && _batch.Fold.HasBox)
        {
            var screen = new Matrix3x2(Platform.Camera.ScreenWidth, 0, 0, Platform.Camera.ScreenHeight, 0, 0);
            foreach (var clip in _backgroundClips.AsSpan(0, _backgroundClipCount))
            {
                _batch.Clip(clip.Left, clip.Top, clip.Right, clip.Bottom);
                _batch.Draw(_textures.White, false, screen, new Vector4(0, 0, 1, 1), _background);
            }
        }
        for (var i = from; i < to; i++)
        {
            ref readonly var item = ref items[i];
            // Cut round the kept control faces too, when there are any: never more than the plain clips.
            var clips = (_live ?? _clips).Of(i);
            if (clips.Length == 0) continue;
            if (item.Kind != DrawKind.Quad)
            {
                _batch.ClipRows(_clipTop[i], _clipBottom[i]);
                DrawTrail((TrailRenderer)item.Renderer);
                continue;
            }
            var texture = _textures.Get(item.Sprite);
            var place = item.Transform;
            var uv = item.Uv;
            if (item.Sprite is not null && !TrimToVisible(texture, ref place, ref uv)) continue;
            var coverage = item.Wrap ? TextureCache.CoverageOf(texture) : null;
            var color = ToXna(item.Color);
            foreach (var clip in clips)
            {
                if (!Reaches(place, clip)) continue;
                _batch.Clip(clip.Left, clip.Top, clip.Right, clip.Bottom);
                if (coverage is { Cells: not null, UsedFraction: < SparseEnough } && SplitsExactly(place))
                    DrawUsedCells(_batch, texture, coverage, place, uv, color, clip);
                else if (coverage is not { Cells: not null, UsedFraction: < 1 } || SplitsExactly(place)
                    || !DrawInUsedCellClips(texture, coverage, place, uv, color, clip))
                    _batch.Draw(texture, item.Wrap, place, uv, color);
            }
        }
        _batch.End();
    }

    /// <summary>
    /// Draws a long repeated strip whole inside scissor rectangles around its used cells, between
    /// <paramref name="within"/>; false when it is better drawn as it is.
    /// </summary>
    private bool DrawInUsedCellClips(Texture2D texture, Coverage coverage, in Matrix3x2 place, Vector4 uv, XnaColor color, PixelRect within)
    {
        var n = UsedCellClips.Find(coverage, texture.Width, texture.Height, place, uv, within.Top, within.Bottom, within.Left, within.Right, _cellClips);
        if (n < 0) return false;
        for (var i = 0; i < n; i++)
        {
            var r = _cellClips[i];
            _batch.Clip(r.Left, r.Top, r.Right, r.Bottom);
            _batch.Draw(texture, true, place, uv, color);
        }
        return true;
    }

    /// <summary>
    /// For each item, back to front, the parts of the screen left uncovered by the opaque parts of
    /// the items drawn after it: it is drawn only there, or not at all.
    /// </summary>
    private void FindCoveredRows(ReadOnlySpan<DrawItem> items, ReadOnlySpan<XnaRect> hidden, ItemClips clipsOf)
    {
        if (_clipTop.Length < items.Length)
        {
            _clipTop = new int[Math.Max(items.Length, _clipTop.Length * 2)];
            _clipBottom = new int[_clipTop.Length];
        }
        _covered.Clear();
        // What is hidden in the end hides every item.
        foreach (var r in hidden) _covered.AddInside(r.Left, r.Top, r.Right, r.Bottom);
        clipsOf.Clear(items.Length);
        var version = -1;
        var wasLarge = false;
        for (var i = items.Length - 1; i >= 0; i--)
        {
            ref readonly var item = ref items[i];
            _clipTop[i] = _covered.Top;
            _clipBottom[i] = _covered.Bottom;
            // A large picture is cut round what hides it; a small one is at most left out of the
            // rows hidden across the whole screen (a draw per piece would cost more than it saves).
            var large = item.Kind == DrawKind.Quad && Large(item.Transform);
            var now = large ? _covered.PixelVersion : _covered.Version;
            if (now == version && large == wasLarge) clipsOf.Share(i, i + 1);
            else
            {
                clipsOf.Set(i, large ? _covered.Clips() : _covered.RowClips());
                version = now;
                wasLarge = large;
            }
            if (item.Kind != DrawKind.Quad || ToXna(item.Color).A != 255) continue;
            var texture = _textures.Get(item.Sprite);
            var place = item.Transform;
            var plain = item.Sprite is null;
            var repeatsDown = item.Wrap && QuadBatch.RepeatsDown(item.Uv);
            var coverage = TextureCache.CoverageOf(texture);
            if (CoveredRows.OpaqueBand(place, item.Uv, coverage, plain, repeatsDown, out var bandTop, out var bandBottom, out var left, out var right))
                _covered.AddInside(left, bandTop, right, bandBottom);
            if (coverage is { OpaqueCells: not null, Opaque: false } && Large(place))
            {
                var n = UsedCellClips.FindOpaque(coverage, texture.Width, texture.Height, place, item.Uv, item.Wrap, (int)Platform.Camera.ScreenWidth, (int)Platform.Camera.ScreenHeight, _opaqueCells);
                for (var k = 0; k < n; k++)
                {
                    var r = _opaqueCells[k];
                    _covered.AddInside(r.X, r.Y, r.Z, r.W);
                }
            }
        }
        // Where the background itself shows.
        var bare = _covered.Clips();
        if (_backgroundClips.Length < bare.Length) _backgroundClips = new PixelRect[Math.Max(bare.Length, _backgroundClips.Length * 2)];
        bare.CopyTo(_backgroundClips);
        _backgroundClipCount = bare.Length;
    }

    // A sixteenth of the screen: pictures that big or bigger are cut round what hides them.
    private const float LargeArea = Platform.Camera.ScreenWidth * Platform.Camera.ScreenHeight / 16;

    private static bool Large(in Matrix3x2 p)
    {
        var (minX, maxX) = SpanX(p);
        var (minY, maxY) = SpanY(p);
        var w = MathF.Min(Platform.Camera.ScreenWidth, maxX) - MathF.Max(0, minX);
        var h = MathF.Min(Platform.Camera.ScreenHeight, maxY) - MathF.Max(0, minY);
        return w > 0 && h > 0 && w * h >= LargeArea;
    }

    /// <summary>The least and greatest x of a quad's four corners.</summary>
    internal static (float Min, float Max) SpanX(in Matrix3x2 p)
    {
        var x0 = p.M31;
        var x1 = x0 + p.M11;
        var x2 = x0 + p.M21;
        var x3 = x1 + p.M21;
        return (MathF.Min(MathF.Min(x0, x1), MathF.Min(x2, x3)), MathF.Max(MathF.Max(x0, x1), MathF.Max(x2, x3)));
    }

    /// <summary>The least and greatest y of a quad's four corners.</summary>
    internal static (float Min, float Max) SpanY(in Matrix3x2 p)
    {
        var y0 = p.M32;
        var y1 = y0 + p.M12;
        var y2 = y0 + p.M22;
        var y3 = y1 + p.M22;
        return (MathF.Min(MathF.Min(y0, y1), MathF.Min(y2, y3)), MathF.Max(MathF.Max(y0, y1), MathF.Max(y2, y3)));
    }

    /// <summary>Whether a quad's bounding box touches a rectangle of the screen.</summary>
    internal static bool Reaches(in Matrix3x2 place, PixelRect r)
    {
        if (!ReachesRows(place, r.Top, r.Bottom)) return false;
        var (min, max) = SpanX(place);
        return max > r.Left && min < r.Right;
    }

    /// <summary>Whether a quad touches any row from <paramref name="top"/> to before <paramref name="bottom"/>.</summary>
    internal static bool ReachesRows(in Matrix3x2 place, int top, int bottom)
    {
        var (min, max) = SpanY(place);
        return max > top && min < bottom;
    }

    /// <summary>
    /// Shrinks a quad to the rows and columns of its picture that are not fully transparent (a
    /// backdrop of hills drawn as a screen-wide strip, a sun in a glow): the same pixels come out,
    /// with fewer fragments spent on nothing. Repeating directions are left whole. False when
    /// nothing of the picture is visible.
    /// </summary>
    internal static bool TrimToVisible(Texture2D texture, ref Matrix3x2 place, ref Vector4 uv) =>
        TextureCache.CoverageOf(texture) is not { } c || TrimToVisible(c, texture.Width, texture.Height, ref place, ref uv);

    internal static bool TrimToVisible(Coverage c, int width, int height, ref Matrix3x2 place, ref Vector4 uv)
    {
        if (c.Empty) return false;
        // A texel away from the first and last visible ones, so linear filtering sees the same neighbours.
        var h = (float)height;
        var w = (float)width;
        if (InUnit(uv.Y) && InUnit(uv.W) && uv.Y != uv.W)
        {
            if (!Narrow(uv.Y, uv.W, (c.Top - 1) / h, (c.Bottom + 2) / h, out var t0, out var t1)) return false;
            var down = new Vector2(place.M21, place.M22);
            var origin = new Vector2(place.M31, place.M32) + down * t0;
            down *= t1 - t0;
            var v0 = uv.Y + (uv.W - uv.Y) * t0;
            var v1 = uv.Y + (uv.W - uv.Y) * t1;
            place = new Matrix3x2(place.M11, place.M12, down.X, down.Y, origin.X, origin.Y);
            uv = new Vector4(uv.X, v0, uv.Z, v1);
        }
        if (InUnit(uv.X) && InUnit(uv.Z) && uv.X != uv.Z)
        {
            if (!Narrow(uv.X, uv.Z, (c.Left - 1) / w, (c.Right + 2) / w, out var s0, out var s1)) return false;
            var across = new Vector2(place.M11, place.M12);
            var origin = new Vector2(place.M31, place.M32) + across * s0;
            across *= s1 - s0;
            var u0 = uv.X + (uv.Z - uv.X) * s0;
            var u1 = uv.X + (uv.Z - uv.X) * s1;
            place = new Matrix3x2(across.X, across.Y, place.M21, place.M22, origin.X, origin.Y);
            uv = new Vector4(u0, uv.Y, u1, uv.W);
        }
        return true;
    }

    // A repeated picture this empty (rain streaks over a whole view) is drawn cell by cell.
    private const float SparseEnough = 0.5f;

    /// <summary>
    /// Draws a repeated picture as the runs of its cells that hold something: each piece keeps the
    /// whole quad's placement, texture coordinates and sampling, so the same pixels come out and
    /// the empty stretches between cost no fragments.
    /// </summary>
    /// <summary>
    /// Pieces of an upright quad about the size of the view come out pixel for pixel as the whole
    /// does; far-reaching ones (a strip of hills thousands of pixels long) round differently.
    /// </summary>
    internal static bool SplitsExactly(in Matrix3x2 place) =>
        place.M12 == 0 && place.M21 == 0 && MathF.Abs(place.M31) < 4096 && MathF.Abs(place.M32) < 4096
        && MathF.Abs(place.M11) < 4096 && MathF.Abs(place.M22) < 4096;

    /// <remarks>Only the pieces that reach <paramref name="within"/> are drawn: the picture may be drawn in many rectangles.</remarks>
    internal static void DrawUsedCells(QuadBatch batch, Texture2D texture, Coverage c, in Matrix3x2 place, Vector4 uv, XnaColor color, PixelRect within)
    {
        var sink = new BatchPieces(batch, texture, QuadBatch.SamplerFor(true, uv), color, within);
        UsedCellPieces(ref sink, c, texture.Width, texture.Height, place, uv);
    }

    /// <summary>Takes the pieces of a quad drawn in parts.</summary>
    internal interface IPieces
    {
        void Add(Vector2 tl, Vector2 tr, Vector2 bl, Vector2 br, Vector4 uv);
    }

    private readonly struct BatchPieces(QuadBatch batch, Texture2D texture, SamplerState sampler, XnaColor color, PixelRect within) : IPieces
    {
        public void Add(Vector2 tl, Vector2 tr, Vector2 bl, Vector2 br, Vector4 uv)
        {
            if (MathF.Max(MathF.Max(tl.X, tr.X), MathF.Max(bl.X, br.X)) <= within.Left || MathF.Min(MathF.Min(tl.X, tr.X), MathF.Min(bl.X, br.X)) >= within.Right
                || MathF.Max(MathF.Max(tl.Y, tr.Y), MathF.Max(bl.Y, br.Y)) <= within.Top || MathF.Min(MathF.Min(tl.Y, tr.Y), MathF.Min(bl.Y, br.Y)) >= within.Bottom)
                return;
            batch.Draw(texture, sampler, tl, tr, bl, br, uv, color, color);
        }
    }

    internal static void UsedCellPieces<T>(ref T pieces, Coverage c, int width, int height, in Matrix3x2 place, Vector4 uv) where T : struct, IPieces
    {
        var across = width / Coverage.CellSize;
        var down = height / Coverage.CellSize;
        var origin = new Vector2(place.M31, place.M32);
        var side = new Vector2(place.M11, place.M12);
        var drop = new Vector2(place.M21, place.M22);
        float u0 = uv.X, v0 = uv.Y, du = uv.Z - uv.X, dv = uv.W - uv.Y;
        if (du == 0 || dv == 0) return;
        float uMin = MathF.Min(uv.X, uv.Z), uMax = MathF.Max(uv.X, uv.Z);
        float vMin = MathF.Min(uv.Y, uv.W), vMax = MathF.Max(uv.Y, uv.W);
        var firstColumn = (int)MathF.Floor(uMin * across);
        var endColumn = (int)MathF.Ceiling(uMax * across);
        var firstRow = (int)MathF.Floor(vMin * down);
        var endRow = (int)MathF.Ceiling(vMax * down);
        for (var row = firstRow; row < endRow; row++)
        {
            var va = MathF.Max(vMin, row / (float)down);
            var vb = MathF.Min(vMax, (row + 1) / (float)down);
            if (vb <= va) continue;
            var cellRow = Wrap(row, down) * across;
            var column = firstColumn;
            while (column < endColumn)
            {
                if (!c.Cells![cellRow + Wrap(column, across)]) { column++; continue; }
                var start = column;
                while (column < endColumn && c.Cells[cellRow + Wrap(column, across)]) column++;
                var ua = MathF.Max(uMin, start / (float)across);
                var ub = MathF.Min(uMax, column / (float)across);
                if (ub <= ua) continue;
                // Corners in the whole quad's terms, from the top-left of this run of cells.
                float ta = (ua - u0) / du, tb = (ub - u0) / du, sa = (va - v0) / dv, sb = (vb - v0) / dv;
                pieces.Add(
                    origin + side * ta + drop * sa, origin + side * tb + drop * sa,
                    origin + side * ta + drop * sb, origin + side * tb + drop * sb,
                    new Vector4(ua, va, ub, vb));
            }
        }
    }

    private static int Wrap(int i, int n) => ((i % n) + n) % n;

    private static bool InUnit(float x) => x >= 0f && x <= 1f;

    /// <summary>The part [t0, t1] of the quad's side from texture coordinate a to b that lies within [lo, hi].</summary>
    private static bool Narrow(float a, float b, float lo, float hi, out float t0, out float t1)
    {
        var ta = (lo - a) / (b - a);
        var tb = (hi - a) / (b - a);
        t0 = MathF.Max(0f, MathF.Min(ta, tb));
        t1 = MathF.Min(1f, MathF.Max(ta, tb));
        return t1 > t0;
    }

    private void DrawTrail(TrailRenderer trail)
    {
        var need = trail.PositionCount + 1;
        if (_centres.Length < need)
        {
            var size = Math.Max(need, _centres.Length * 2);
            _centres = new Vector3[size];
            _widths = new float[size];
            _colors = new Platform.Color[size];
            _screen = new Vector2[size];
        }
        var n = trail.BuildRibbon(_centres, _widths, _colors);
        if (n < 2) return;
        var view = _queue.WorldToScreen;
        var ppu = _queue.Camera!.PixelsPerUnit;
        for (var i = 0; i < n; i++)
        {
            var p = Vector3.Transform(_centres[i], view);
            _screen[i] = new Vector2(p.X, p.Y);
        }
        var white = _textures.White;
        var uv = new Vector4(0, 0, 1, 1);
        for (var i = 0; i + 1 < n; i++)
        {
            var a = _screen[i];
            var b = _screen[i + 1];
            var na = Normal(i, n);
            var nb = Normal(i + 1, n);
            var ha = _widths[i] * 0.5f * ppu;
            var hb = _widths[i + 1] * 0.5f * ppu;
            _batch.Draw(white, false, a + na * ha, a - na * ha, b + nb * hb, b - nb * hb, uv, ToXna(_colors[i]), ToXna(_colors[i + 1]));
        }
    }

    /// <summary>The ribbon's side direction at a point, from its neighbours (smooth joins).</summary>
    private Vector2 Normal(int i, int n)
    {
        var from = _screen[Math.Max(0, i - 1)];
        var to = _screen[Math.Min(n - 1, i + 1)];
        var d = to - from;
        var len = d.Length();
        return len < 1e-5f ? Vector2.UnitY : new Vector2(-d.Y / len, d.X / len);
    }

    /// <summary>A straight-alpha colour as the premultiplied colour the blend state wants.</summary>
    public static XnaColor ToXna(Platform.Color c)
    {
        var a = Mathx.Clamp01(c.a);
        return new XnaColor(Mathx.Clamp01(c.r) * a, Mathx.Clamp01(c.g) * a, Mathx.Clamp01(c.b) * a, a);
    }

    public void Dispose()
    {
        _batch.Dispose();
        _still?.Dispose();
    }
}
