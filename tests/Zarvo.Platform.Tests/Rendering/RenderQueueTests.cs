/*
 * Checks what the render queue makes of a scene: which renderers it draws, in what order, and the
 * screen transform and texture box each gets. Camera choice and screen conversion are tested here
 * too, because the queue's output rests on them. Most tests take an engine and camera from
 * NewWorld, add sprites with Put, call Build and then read Items, or use DrawOrder when only names
 * matter. Expected pixels assume a 1280×720 screen centred on (640, 360). A scene change shows in
 * the next Build, so it must come before it.
 */
using System.Numerics;
using Zarvo.Platform;

namespace Zarvo.Platform.Tests.Rendering;

public class RenderQueueTests
{
    /// <summary>
    /// At 64 pixels per unit this is exactly one world unit square, so its size on screen equals
    /// the camera's pixels per unit. The expected numbers below depend on that.
    /// </summary>
    private static readonly Sprite Square = new("square", new ShapeRecipe { Width = 64, Height = 64, PixelsPerUnit = 64, Shapes = { new Shape { Kind = ShapeKind.Rect, W = 64, H = 64, Fill = Paint.Solid(Color.White) } } });

    /// <summary>
    /// The camera stands at z = -10, so a sprite at z = 0 is 10 units in front of it and a larger z
    /// is farther away. Size is half the view's height: 5 shows y from -5 to 5, which is 720 / 10 =
    /// 72 pixels per unit.
    /// </summary>
    private static Engine NewWorld(out Camera camera, float size = 5f)
    {
        var engine = new Engine();
        var cam = engine.CreateObject("Main Camera");
        cam.Tag = "MainCamera";
        cam.Transform.Position = new Vector3(0, 0, -10);
        camera = cam.AddComponent<Camera>();
        camera.orthographicSize = size;
        return engine;
    }

    /// <summary>
    /// Objects are created in call order, which the sorting test uses to tell the older of two
    /// otherwise equal sprites.
    /// </summary>
    private static SpriteRenderer Put(Engine engine, string name, Vector3 at, string layer = "Default", int order = 0)
    {
        var go = engine.CreateObject(name);
        go.Transform.Position = at;
        var r = go.AddComponent<SpriteRenderer>();
        r.sprite = Square;
        r.sortingLayerName = layer;
        r.sortingOrder = order;
        return r;
    }

    /// <summary>
    /// Each call builds a new queue, so only what the engine holds carries over from one call to
    /// the next.
    /// </summary>
    private static List<string> DrawOrder(Engine engine)
    {
        var q = new RenderQueue();
        q.Build(engine);
        var names = new List<string>();
        foreach (var item in q.Items) names.Add(item.Renderer.GameObject.Name);
        return names;
    }

    /// <summary>
    /// A later key counts only when the earlier ones tie: order 1000 cannot lift Background over
    /// Default, nor can -100 sink Effects below it. Of the four sprites with order 1, z = 3 is
    /// farthest and painted first, z = -1 last, and the two at z = 0 keep their creation order.
    /// </summary>
    [Fact]
    public void SortsByLayerThenOrderThenDepthThenAge()
    {
        var engine = NewWorld(out _);
        Put(engine, "effects", Vector3.Zero, "Effects", -100);
        Put(engine, "default-5", Vector3.Zero, "Default", 5);
        Put(engine, "default-1-near", new Vector3(0, 0, -1), "Default", 1);
        Put(engine, "default-1-far", new Vector3(0, 0, 3), "Default", 1);
        Put(engine, "default-1-old", Vector3.Zero, "Default", 1);
        Put(engine, "default-1-new", Vector3.Zero, "Default", 1);
        Put(engine, "background", Vector3.Zero, "Background", 1000);
        Assert.Equal(
            new[] { "background", "default-1-far", "default-1-old", "default-1-new", "default-1-near", "default-5", "effects" },
            DrawOrder(engine));
    }

    [Fact]
    public void UnknownLayerDrawsInDefaultAndIsLoggedOnce()
    {
        var engine = NewWorld(out _);
        var lines = new List<string>();
        engine.Log.LineWritten += lines.Add;
        Put(engine, "mid", Vector3.Zero, "Mid");
        Put(engine, "lost", Vector3.Zero, "Nowhere", 0);
        Put(engine, "front", Vector3.Zero, "Foreground");
        // This build's result is dropped. The assert builds again with a new queue, so a single
        // log line shows that the warning is remembered beyond one queue.
        DrawOrder(engine);
        Assert.Equal(new[] { "mid", "lost", "front" }, DrawOrder(engine));
        Assert.Single(lines, l => l.Contains("'Nowhere'"));
    }

    [Fact]
    public void HiddenDisabledOffScreenAndClearThingsAreNotDrawn()
    {
        var engine = NewWorld(out _);
        Put(engine, "shown", Vector3.Zero);
        Put(engine, "disabled", Vector3.Zero).Enabled = false;
        Put(engine, "hidden", Vector3.Zero).GameObject.SetActive(false);
        // The view reaches 5 × 1280 / 720, about 8.9 units, to each side, so x = 40 is well
        // outside it.
        Put(engine, "far away", new Vector3(40, 0, 0));
        Put(engine, "clear", Vector3.Zero).color = Color.Clear;
        Put(engine, "no sprite", Vector3.Zero).sprite = null;
        var template = engine.CreateTemplate("template");
        template.AddComponent<SpriteRenderer>().sprite = Square;
        Assert.Equal(new[] { "shown" }, DrawOrder(engine));

        // Shown again, it draws again.
        engine.FindIncludingInactive("hidden")!.SetActive(true);
        Assert.Contains("hidden", DrawOrder(engine));
    }

    [Fact]
    public void PlacesSpritesThroughTheCamera()
    {
        var engine = NewWorld(out var camera, size: 5f);
        var r = Put(engine, "s", new Vector3(1, 2, 0));
        var q = new RenderQueue();
        q.Build(engine);
        // The transform maps a unit square onto the sprite's rectangle: M31 and M32 are its
        // top-left corner, here (676, 180), and M11 and M22 its width and height.
        var t = q.Items[0].Transform;
        // 72 screen pixels per unit (360 / 5); a 1-unit sprite centred on (1, 2), y down on screen.
        Assert.Equal(640 + 72 - 36, t.M31, 3);
        Assert.Equal(360 - 144 - 36, t.M32, 3);
        Assert.Equal(72, t.M11, 3);
        Assert.Equal(72, t.M22, 3);
        // The matrix gives the sprite's centre, half a sprite from that corner, and keeps the
        // distance from the camera in z: 0 - (-10) = 10.
        Assert.Equal(new Vector3(640 + 72, 360 - 144, 10), Vector3.Transform(r.Transform.Position, camera.WorldToScreenMatrix));
    }

    /// <summary>
    /// Scale and flip travel separately: a negative scale makes an axis of the transform negative,
    /// while a flip swaps the ends of the uv box. In the last case both happen, and the two
    /// mirrorings cancel on screen.
    /// </summary>
    [Theory]
    [InlineData(-1f, 1f, false, false, true, false)]  // negative x scale mirrors sideways
    [InlineData(1f, -1f, false, false, false, true)]
    [InlineData(1f, 1f, true, false, false, false)]   // flipX mirrors the picture, not the placement
    [InlineData(-1f, 1f, true, false, true, false)]
    public void MirroringByScaleFlipsThePlacementAndFlipsSwapTheTexture(float sx, float sy, bool flipX, bool flipY, bool mirroredX, bool mirroredY)
    {
        var engine = NewWorld(out _);
        var r = Put(engine, "s", Vector3.Zero);
        r.Transform.LocalScale = new Vector3(sx, sy, 1);
        r.flipX = flipX;
        r.flipY = flipY;
        var q = new RenderQueue();
        q.Build(engine);
        var item = q.Items[0];
        Assert.Equal(mirroredX, item.Transform.M11 < 0);
        Assert.Equal(mirroredY, item.Transform.M22 < 0);
        Assert.Equal(flipX, item.Uv.X > item.Uv.Z);
        Assert.Equal(flipY, item.Uv.Y > item.Uv.W);
    }

    [Fact]
    public void RotationTurnsTheQuad()
    {
        var engine = NewWorld(out _);
        var r = Put(engine, "s", Vector3.Zero);
        r.Transform.Rotation = Mathx.RotationZ(90);
        var q = new RenderQueue();
        q.Build(engine);
        var t = q.Items[0].Transform;
        // The picture's right edge now points up the screen (y down on screen).
        Assert.Equal(0, t.M11, 3);
        Assert.Equal(-72, t.M12, 3);
    }

    /// <summary>
    /// A raw camera rotation must draw just as its normalised form does. For (0, 0, 0.6, 0.9) the
    /// length is about 1.08, and normalising leaves a turn of about 67 degrees.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 2f)]          // identity, but not of length 1
    [InlineData(0f, 0f, 0.6f, 0.9f)]      // a z turn with a scaled length
    [InlineData(0.02f, -0.04f, 0f, 1f)]   // what a shake writes: raw components off the unit sphere
    [InlineData(0f, 0f, 0f, 0f)]          // degenerate: drawn as identity
    public void CameraDrawsWithItsNormalisedRotation(float x, float y, float z, float w)
    {
        var raw = new Quaternion(x, y, z, w);
        var engine = NewWorld(out var camera);
        Put(engine, "s", new Vector3(1, 1, 0));
        camera.Transform.LocalRotation = raw;
        var q = new RenderQueue();
        q.Build(engine);
        var drawn = q.Items[0].Transform;

        // Normalising divides by the length, which for the zero quaternion would give NaN, so
        // identity is expected there.
        var expected = raw.Length() > 0 ? Quaternion.Normalize(raw) : Quaternion.Identity;
        camera.Transform.LocalRotation = expected;
        q.Build(engine);
        var reference = q.Items[0].Transform;

        Assert.Equal(reference.M11, drawn.M11, 3);
        Assert.Equal(reference.M12, drawn.M12, 3);
        Assert.Equal(reference.M21, drawn.M21, 3);
        Assert.Equal(reference.M22, drawn.M22, 3);
        Assert.Equal(reference.M31, drawn.M31, 2);
        Assert.Equal(reference.M32, drawn.M32, 2);
        // A length-1 rotation keeps sizes: a unit sprite never grows past its 72 pixels.
        Assert.True(MathF.Abs(drawn.M11) <= 72.001f && MathF.Abs(drawn.M22) <= 72.001f);
    }

    [Fact]
    public void ScreenPointsRoundTripAndTheOrthographicSizeIsHalfTheHeight()
    {
        var engine = NewWorld(out var camera, size: 6f);
        camera.Transform.Position = new Vector3(3, -2, -10);
        // With size 6 and the camera at y = -2 the view spans y from -8 to 4, so this point lies
        // on the top edge, midway across.
        var top = camera.WorldToScreenPoint(new Vector3(3, 4, 0));
        Assert.Equal(640, top.X, 3);
        Assert.Equal(720, top.Y, 3); // y up, like touches
        // The z of a screen point is its depth from the camera, so 10 lands on the plane z = 0. At
        // 60 pixels per unit, x is 3 + (100 - 640) / 60 = -6.
        var world = camera.ScreenToWorldPoint(new Vector3(100, 50, 10));
        var back = camera.WorldToScreenPoint(world);
        Assert.Equal(100, back.X, 2);
        Assert.Equal(50, back.Y, 2);
        Assert.Equal(0, world.Z, 3);
    }

    /// <summary>
    /// Walks one scene down the order of choice: the camera named in the scene settings, then the
    /// tagged one, then the one with the greatest depth. A disabled camera or one on an inactive
    /// object is passed over. Each step builds on the state left by the one before.
    /// </summary>
    [Fact]
    public void MainCameraIsTheTaggedOneElseTheDeepest()
    {
        var engine = new Engine();
        var a = engine.CreateObject("A").AddComponent<Camera>();
        var b = engine.CreateObject("B").AddComponent<Camera>();
        b.depth = 2;
        Assert.Same(b, Camera.Main(engine));
        a.GameObject.Tag = "MainCamera";
        Assert.Same(a, Camera.Main(engine));
        a.Enabled = false;
        Assert.Same(b, Camera.Main(engine));
        // A scene file that names its camera wins over the tag.
        a.Enabled = true;
        engine.Services.Set(new SceneSettings { mainCamera = b.GameObject });
        Assert.Same(b, Camera.Main(engine));
        b.GameObject.SetActive(false);
        Assert.Same(a, Camera.Main(engine));
        a.GameObject.SetActive(false);
        Assert.Null(Camera.Main(engine));
        Assert.Equal(0, new RenderQueueBuilt(engine).Count);
    }

    /// <summary>
    /// Adds a sprite that a camera would show, so a count of 0 means that a scene with no usable
    /// camera gives an empty queue rather than an exception.
    /// </summary>
    private sealed class RenderQueueBuilt
    {
        public RenderQueueBuilt(Engine engine)
        {
            var q = new RenderQueue();
            Put(engine, "s", Vector3.Zero);
            q.Build(engine);
            Count = q.Count;
        }

        public int Count { get; }
    }

    [Fact]
    public void RenderersUsingOneMaterialShareItsOffset()
    {
        var dir = Directory.CreateTempSubdirectory("zarvo-mat");
        try
        {
            Directory.CreateDirectory(Path.Combine(dir.FullName, "materials"));
            Directory.CreateDirectory(Path.Combine(dir.FullName, "sprites"));
            File.WriteAllText(Path.Combine(dir.FullName, "sprites", "hills.json"), "{\"size\": [8, 8], \"repeat\": true, \"shapes\": [{\"rect\": [0, 0, 8, 8]}]}");
            File.WriteAllText(Path.Combine(dir.FullName, "materials", "hills.json"), "{\"texture\": \"hills\", \"tiling\": [2, 1]}");
            var engine = NewWorld(out _);
            // The content root and the loaders must both be set up before Get is asked for the
            // material.
            engine.Assets.ContentRoot = dir.FullName;
            RenderingContent.Register(engine);

            var first = engine.CreateObject("first").AddComponent<MeshRenderer>();
            var second = engine.CreateObject("second").AddComponent<MeshRenderer>();
            first.sharedMaterial = engine.Assets.Get<Material>("hills");
            second.sharedMaterial = engine.Assets.Get<Material>("hills");
            Assert.Same(first.sharedMaterial, second.sharedMaterial);

            // Set after both renderers got the material, the offset still reaches both, because
            // they hold the same object and Build reads it from there.
            first.sharedMaterial.SetTextureOffset("_MainTex", new Vector2(0.25f, 0));
            var q = new RenderQueue();
            q.Build(engine);
            foreach (var item in q.Items)
            {
                Assert.Equal(0.25f, item.Uv.X, 5);
                Assert.Equal(2.25f, item.Uv.Z, 5); // tiling 2 across, then the shared offset
                Assert.True(item.Wrap);
                Assert.Same(first.sharedMaterial.mainTexture, item.Sprite);
            }
            // The loop above would also pass on an empty queue; the count proves that both
            // renderers were checked.
            Assert.Equal(2, q.Count);
            Assert.Throws<ArgumentException>(() => first.sharedMaterial.SetTextureOffset("_BumpMap", Vector2.Zero));
        }
        finally
        {
            dir.Delete(true);
        }
    }

    [Fact]
    public void TiledSpriteRepeatsOverItsSize()
    {
        var engine = NewWorld(out _);
        var r = Put(engine, "ground", Vector3.Zero);
        r.drawMode = SpriteDrawMode.Tiled;
        r.size = new Vector2(5, 2);
        var q = new RenderQueue();
        q.Build(engine);
        var item = q.Items[0];
        // The picture is one unit in size, so an area of 5 × 2 holds five repeats across and two
        // down. They are drawn as one quad whose uv box runs past 1, hence Wrap.
        Assert.Equal(new Vector4(0, 0, 5, 2), item.Uv);
        Assert.Equal(5 * 72, item.Transform.M11, 3);
        Assert.True(item.Wrap);
    }

    [Fact]
    public void BuildingTheQueueAllocatesNothingOnceWarm()
    {
        var engine = NewWorld(out _);
        // Positions stay within x -5 to 4 and y -3 to 3, all in view, and the mixed layers and
        // orders give the sort real work.
        for (var i = 0; i < 300; i++) Put(engine, "s" + i, new Vector3(i % 10 - 5, i % 7 - 3, 0), i % 2 == 0 ? "Default" : "Mid", i % 5);
        var q = new RenderQueue();
        for (var i = 0; i < 20; i++) q.Build(engine);
        var allocated = Allocations.Least(() =>
        {
            for (var i = 0; i < 200; i++) q.Build(engine);
        });
        // One allocation per build would be at least 24 bytes × 200; the runtime's own work may
        // add a few hundred bytes now and then.
        Assert.InRange(allocated, 0, 1024);
    }
}
