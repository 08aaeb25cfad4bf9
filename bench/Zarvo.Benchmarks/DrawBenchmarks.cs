/*
 * Compares two routes for drawing one fixed set of sprites into the same render target. Setup runs
 * a MonoGame game once for its graphics device, fills an engine scene, draws it through the world
 * renderer and copies the resulting queue into flat arrays. SpriteBatchDirect replays those
 * arrays, while OurRenderer works from the scene on every call and OurDrawListOnly stops once the
 * queue is built. The engine is not stepped after Setup, so the arrays keep matching the scene.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Microsoft.Xna.Framework.Graphics;
using Zarvo.Desktop.Rendering;
using Zarvo.Platform;
using XnaColor = Microsoft.Xna.Framework.Color;
using XnaVector2 = Microsoft.Xna.Framework.Vector2;

namespace Zarvo.Benchmarks;

/// <summary>
/// One drawn frame of 2,000 sprites (ten pictures, three sorting layers, turned, scaled and some
/// mirrored) into a 1280×720 target: through our world renderer (sorting, placing through the
/// camera, our quad batch) against MonoGame's SpriteBatch given the same sprites already placed
/// and ordered. With <see cref="WaitForGpu"/> both wait for the GPU at the end, so the drawing
/// itself is counted (on a software renderer that is most of it); without, only the CPU's side.
/// Runs offscreen when there is no display.
/// </summary>
[MemoryDiagnoser]
public class DrawBenchmarks
{
    public const int Sprites = 2_000;

    private sealed class HostGame : Microsoft.Xna.Framework.Game
    {
        public HostGame()
        {
            // The manager registers itself with the game's services as it is constructed, so the
            // game still finds it although the reference is discarded here.
            _ = new Microsoft.Xna.Framework.GraphicsDeviceManager(this)
            {
                PreferredBackBufferWidth = 1280,
                PreferredBackBufferHeight = 720,
                SynchronizeWithVerticalRetrace = false,
                GraphicsProfile = GraphicsProfile.HiDef,
            };
        }
    }

    [Params(true, false)]
    public bool WaitForGpu;

    private HostGame _game = null!;
    private GraphicsDevice _device = null!;
    private RenderTarget2D _target = null!;
    private TextureCache _textures = null!;
    private WorldRenderer _world = null!;
    private SpriteBatch _batch = null!;
    private Engine _engine = null!;

    // The same sprites for SpriteBatch, placed and ordered once.
    private Texture2D[] _tex = null!;
    private XnaVector2[] _pos = null!;
    private XnaVector2[] _origin = null!;
    private XnaVector2[] _scale = null!;
    private float[] _rot = null!;
    private SpriteEffects[] _fx = null!;

    [GlobalSetup]
    public void Setup()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) Environment.SetEnvironmentVariable("SDL_VIDEODRIVER", "offscreen");
        Environment.SetEnvironmentVariable("ALSOFT_DRIVERS", "null");
        _game = new HostGame();
        // Initialises the game, and with it the graphics device, without entering the game loop;
        // GraphicsDevice cannot be read before this.
        _game.RunOneFrame();
        _device = _game.GraphicsDevice;
        _target = new RenderTarget2D(_device, 1280, 720, false, SurfaceFormat.Color, DepthFormat.None);
        _textures = new TextureCache(_device);
        _world = new WorldRenderer(_device, _textures);
        _batch = new SpriteBatch(_device);

        _engine = new Engine(new EngineOptions { Seed = 7 });
        var cam = _engine.CreateObject("Main Camera");
        cam.Tag = "MainCamera";
        cam.Transform.Position = new Vector3(0, 0, -10);
        cam.AddComponent<Platform.Camera>().orthographicSize = 6;

        var pictures = new Sprite[10];
        for (var i = 0; i < pictures.Length; i++)
        {
            var recipe = new ShapeRecipe { Width = 48, Height = 48, PixelsPerUnit = 48 };
            // The ten pictures differ in vertical radius (14 to 23) and in red (40 to 220, within
            // a byte). Each needs its own texture, so SpriteBatch has to start a new draw call
            // wherever neighbours in the order differ.
            recipe.Shapes.Add(new Shape { Kind = ShapeKind.Ellipse, Center = new(24, 24), Radii = new(20, 14 + i), Fill = Paint.Solid(Color.FromBytes((byte)(40 + i * 20), 180, 90)), Stroke = Paint.Solid(Color.Black), StrokeWidth = 3 });
            pictures[i] = new Sprite("bench" + i, recipe);
        }
        string[] layers = { "Far", "Default", "Foreground" };
        // A fixed seed gives the same scene on each run. The values are drawn in a set order, so
        // adding or moving one rng call changes everything after it.
        var rng = new Random(3);
        for (var i = 0; i < Sprites; i++)
        {
            var go = _engine.CreateObject("s" + i);
            go.Transform.Position = new Vector3((float)(rng.NextDouble() * 20 - 10), (float)(rng.NextDouble() * 11 - 5.5), 0);
            go.Transform.RotationZ = (float)(rng.NextDouble() * 360);
            var s = 0.5f + (float)rng.NextDouble();
            // A negative x scale mirrors every seventh sprite: i = 0, 7, up to 1995, which is 286
            // of the 2,000.
            go.Transform.LocalScale = new Vector3(i % 7 == 0 ? -s : s, s, 1);
            var r = go.AddComponent<SpriteRenderer>();
            r.sprite = pictures[rng.Next(pictures.Length)];
            r.sortingLayerName = layers[rng.Next(layers.Length)];
            r.sortingOrder = rng.Next(4);
            r.color = new Color(1, 1, 1, 0.9f);
        }
        _engine.Frame();

        // Warm both paths (textures uploaded, buffers grown), then capture the placed sprites.
        DrawOurs();
        // Drawing is what fills the queue, so its items, camera and matrix are read only after
        // DrawOurs.
        var items = _world.Queue.Items;
        // Sized by the queue and not by Sprites, so a culled sprite is missing from both routes
        // alike. Index i means the same sprite in all six arrays.
        _tex = new Texture2D[items.Length];
        _pos = new XnaVector2[items.Length];
        _origin = new XnaVector2[items.Length];
        _scale = new XnaVector2[items.Length];
        _rot = new float[items.Length];
        _fx = new SpriteEffects[items.Length];
        for (var i = 0; i < items.Length; i++)
        {
            var it = items[i];
            var sprite = it.Sprite!;
            var t = it.Renderer.Transform;
            var screen = Vector3.Transform(t.Position, _world.Queue.WorldToScreen);
            // Screen pixels per picture pixel: a camera at 60 pixels a unit and a sprite at 48
            // give 60 / 48 = 1.25.
            var ppu = _world.Queue.Camera!.PixelsPerUnit / sprite.PixelsPerUnit;
            _tex[i] = _textures.Get(sprite);
            _pos[i] = new XnaVector2(screen.X, screen.Y);
            // The pivot is a fraction measured from the bottom, SpriteBatch's origin is in pixels
            // from the top: pivot (0.5, 0.25) on a 48×48 picture becomes (24, 36).
            _origin[i] = new XnaVector2(sprite.Pivot.X * sprite.Width, (1 - sprite.Pivot.Y) * sprite.Height);
            // Mirroring goes through the flip effect below, so x loses its sign here. Setup
            // negates x alone, so y needs no such care.
            _scale[i] = new XnaVector2(MathF.Abs(t.LossyScale.X) * ppu, t.LossyScale.Y * ppu);
            // Screen y points down, which reverses the sense of a turn: 90 degrees becomes about
            // -1.571 radians.
            _rot[i] = -t.RotationZ * Mathx.Deg2Rad;
            _fx[i] = t.LossyScale.X < 0 ? SpriteEffects.FlipHorizontally : SpriteEffects.None;
        }
        SpriteBatchDirect();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // What was made on the device is released before the game that owns the device.
        _batch.Dispose();
        _world.Dispose();
        _textures.Dispose();
        _target.Dispose();
        _game.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void SpriteBatchDirect()
    {
        _device.SetRenderTarget(_target);
        _device.Clear(XnaColor.CornflowerBlue);
        // Deferred keeps submission order, so the order captured from the queue decides which
        // sprite covers which.
        _batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, DepthStencilState.None, RasterizerState.CullNone);
        // AlphaBlend expects premultiplied colour, so white at 0.9 alpha has 0.9 in all four
        // channels.
        var tint = new XnaColor(0.9f, 0.9f, 0.9f, 0.9f);
        for (var i = 0; i < _tex.Length; i++)
            _batch.Draw(_tex[i], _pos[i], null, tint, _rot[i], _origin[i], _scale[i], _fx[i], 0f);
        _batch.End();
        _device.SetRenderTarget(null);
        if (WaitForGpu) GpuFinish.Wait();
    }

    [Benchmark]
    public void OurRenderer() => DrawOurs();

    /// <summary>Only our CPU-side work: placing the 2,000 sprites through the camera, culling and sorting them.</summary>
    [Benchmark]
    public int OurDrawListOnly()
    {
        // WaitForGpu is not read here, so both of its settings measure the same work. Returning
        // the count gives BenchmarkDotNet a result to consume.
        _world.Queue.Build(_engine);
        return _world.Queue.Count;
    }

    /// <summary>
    /// Target, clear colour and final wait match SpriteBatchDirect; change them in both, or the
    /// ratio no longer compares the renderers alone.
    /// </summary>
    private void DrawOurs()
    {
        _device.SetRenderTarget(_target);
        _device.Clear(XnaColor.CornflowerBlue);
        _world.Draw(_engine);
        _device.SetRenderTarget(null);
        if (WaitForGpu) GpuFinish.Wait();
    }
}
