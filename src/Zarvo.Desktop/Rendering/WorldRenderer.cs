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
                _batch.Draw(_textures.Get(item.Sprite), item.Wrap, item.Transform, item.Uv, ToXna(item.Color));
            else
                DrawTrail((TrailRenderer)item.Renderer);
        }
        _batch.End();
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
