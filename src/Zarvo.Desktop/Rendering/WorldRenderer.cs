using System.Numerics;
using Microsoft.Xna.Framework.Graphics;
using Zarvo.Platform;
using XnaColor = Microsoft.Xna.Framework.Color;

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

    public WorldRenderer(GraphicsDevice device, TextureCache textures)
    {
        _textures = textures;
        _batch = new QuadBatch(device, (int)Platform.Camera.ScreenWidth, (int)Platform.Camera.ScreenHeight);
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

    public void Draw(Engine engine)
    {
        _queue.Build(engine);
        var items = _queue.Items;
        // New pictures are uploaded before drawing starts, never in the middle of a batch.
        for (var i = 0; i < items.Length; i++) _textures.Prepare(items[i].Sprite);
        _textures.UploadPending();
        _batch.Begin();
        for (var i = 0; i < items.Length; i++)
        {
            ref readonly var item = ref items[i];
            if (item.Kind == DrawKind.Quad)
            {
                var texture = _textures.Get(item.Sprite);
                var place = item.Transform;
                var uv = item.Uv;
                if (item.Sprite is not null && !TrimToVisible(texture, ref place, ref uv)) continue;
                _batch.Draw(texture, item.Wrap, place, uv, ToXna(item.Color));
            }
            else
                DrawTrail((TrailRenderer)item.Renderer);
        }
        _batch.End();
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

    public void Dispose() => _batch.Dispose();
}
