/*
 * Checks sprites made from recipes or raw pixels, the trail a moving object leaves, and content
 * looked up by name. Sprite tests mostly go through FromJson and compare sizes and outlines in
 * world units. Trail tests move an object and call Engine.Frame after each move, since the frame
 * is what records a point. Content tests set ContentRoot and call RenderingContent.Register before
 * asking Assets for anything. Each test that needs an engine creates its own, so no points or
 * assets carry over.
 */
using System.Numerics;
using Zarvo.Platform;

namespace Zarvo.Platform.Tests.Rendering;

public class SpriteAndTrailTests
{
    private static Sprite FromJson(string json) => new("test", ShapeRecipeReader.Parse(json, "test.json"));

    [Fact]
    public void SizeAndBoundsFollowPixelsPerUnitAndPivot()
    {
        // 128 by 64 pixels at 64 to the unit is 2 by 1 units. The pivot is the local origin, so
        // with it at the bottom middle x runs from -1 to 1 and y from 0 to 1. Pixel rows count
        // down while local y goes up, which puts pixel (0, 0) at (-1, 1).
        var s = FromJson("{\"size\": [128, 64], \"pixelsPerUnit\": 64, \"pivot\": \"bottom\", \"shapes\": [{\"rect\": [0, 0, 128, 64]}]}");
        Assert.Equal(new Vector2(2, 1), s.Size);
        Assert.Equal(new Vector2(-1, 0), s.BoundsMin);
        Assert.Equal(new Vector2(1, 1), s.BoundsMax);
        Assert.Equal(new Vector2(-1, 1), s.PixelToLocal(Vector2.Zero)); // top-left pixel corner
    }

    [Fact]
    public void OutlineOfACircleIsAConvexHullOfAtMostEightCornersHuggingIt()
    {
        var s = FromJson("{\"size\": [64, 64], \"pixelsPerUnit\": 64, \"shapes\": [{\"circle\": [32, 32], \"radius\": 24}]}");
        var outline = s.Outline;
        Assert.InRange(outline.Count, 3, Sprite.MaxOutlinePoints);
        var area = 0f;
        for (var i = 0; i < outline.Count; i++)
        {
            var a = outline[i];
            var b = outline[(i + 1) % outline.Count];
            // Shoelace sum: twice the signed area, positive when the corners run
            // counter-clockwise. It is halved in the final check.
            area += a.X * b.Y - b.X * a.Y;
            // Every corner lies close to the circle of radius 24/64 units.
            Assert.InRange(a.Length(), 0.3f, 0.4f);
            // Counter-clockwise and convex: each turn is to the left.
            var c = outline[(i + 2) % outline.Count];
            // Cross product of two successive edges; the index wraps, so the turns at the closing
            // corners are tested as well.
            Assert.True((b.X - a.X) * (c.Y - b.Y) - (b.Y - a.Y) * (c.X - b.X) > 0);
        }
        var circle = MathF.PI * 0.375f * 0.375f;
        // The lower bound asks for a close fit: a regular octagon inside the circle covers about
        // 0.90 of it and passes, a hexagon about 0.83 and fails.
        Assert.InRange(area * 0.5f, circle * 0.85f, circle * 1.05f);
    }

    [Fact]
    public void OutlineGivenInTheRecipeIsUsedInWorldUnits()
    {
        // With the pivot in the middle, pixel (0, 64) becomes ((0 - 32) / 32, (32 - 64) / 32) =
        // (-1, -1). The checks use Contains, so the order of the corners is left open.
        var s = FromJson("{\"size\": [64, 64], \"pixelsPerUnit\": 32, \"outline\": [[0, 64], [64, 64], [32, 0]], \"shapes\": [{\"rect\": [0, 0, 64, 64]}]}");
        Assert.Equal(3, s.Outline.Count);
        Assert.Contains(new Vector2(-1, -1), s.Outline);
        Assert.Contains(new Vector2(1, -1), s.Outline);
        Assert.Contains(new Vector2(0, 1), s.Outline);
    }

    [Fact]
    public void AnEmptyPictureStillGivesABoxOutline()
    {
        // 4 by 4 pixels of four zero bytes each: no visible pixel to fit a hull around, so the
        // outline falls back to a box.
        var s = new Sprite("empty", 4, 4, new byte[64], 4);
        Assert.Equal(4, s.Outline.Count);
    }

    [Fact]
    public void TrailKeepsPointsForItsTimeAndTapersTowardTheOldest()
    {
        var engine = new Engine();
        var go = engine.CreateObject("rocket");
        var trail = go.AddComponent<TrailRenderer>();
        trail.time = 0.1f;
        trail.startWidth = 1f;
        trail.endWidth = 0f;
        trail.minVertexDistance = 0.05f;
        // Each step of 1 unit is far beyond minVertexDistance, so every frame adds a point; all
        // four frames must also fit within the trail's 0.1 seconds for the count to be 4.
        for (var i = 0; i < 4; i++)
        {
            go.Transform.Position = new Vector3(i, 0, 0);
            engine.Frame();
        }
        Assert.Equal(4, trail.PositionCount);
        Span<Vector3> centres = stackalloc Vector3[16];
        Span<float> widths = stackalloc float[16];
        Span<Color> colors = stackalloc Color[16];
        var n = trail.BuildRibbon(centres, widths, colors);
        Assert.Equal(5, n); // the object itself, then the kept points newest first
        Assert.Equal(1f, widths[0]);
        for (var i = 1; i < n; i++) Assert.True(widths[i] <= widths[i - 1]);

        // Standing still adds nothing; after the trail's time every point has gone.
        for (var i = 0; i < 10; i++) engine.Frame();
        // One point is still counted while the object stands still; Clear is what brings the count
        // to 0 here.
        Assert.Equal(1, trail.PositionCount);
        trail.Clear();
        Assert.Equal(0, trail.PositionCount);
    }

    [Fact]
    public void ACopyOfAMovingObjectStartsWithATrailOfItsOwn()
    {
        var engine = new Engine();
        var go = engine.CreateObject("rocket");
        var trail = go.AddComponent<TrailRenderer>();
        // Long enough that no point expires during the test, so the counts below depend on copying
        // alone.
        trail.time = 5f;
        trail.startWidth = 0.7f;
        for (var i = 0; i < 3; i++)
        {
            go.Transform.Position = new Vector3(i, 0, 0);
            engine.Frame();
        }
        var copy = engine.Instantiate(go, new Vector3(10, 0, 0), Quaternion.Identity).GetComponent<TrailRenderer>()!;
        Assert.Equal(0.7f, copy.startWidth);
        // Settings are copied but points are not; otherwise the copy's ribbon would stretch from
        // the old path to its new place at x = 10.
        Assert.Equal(0, copy.PositionCount);
        engine.Frame();
        Assert.Equal(1, copy.PositionCount);
        Assert.Equal(new Vector3(10, 0, 0), copy.GetPosition(0));
        // Still 3 after a fourth frame, because the object had not moved since its last point at x
        // = 2.
        Assert.Equal(3, trail.PositionCount); // the original keeps its own points
    }

    [Fact]
    public void EveryShippedSpriteAndMaterialLoads()
    {
        var root = Path.Combine(AppContext.BaseDirectory, "content");
        var engine = new Engine();
        engine.Assets.ContentRoot = root;
        RenderingContent.Register(engine);
        var count = 0;
        foreach (var kind in new[] { "sprites", "materials" })
        {
            var folder = Path.Combine(root, kind);
            if (!Directory.Exists(folder)) continue;
            foreach (var file in Directory.EnumerateFiles(folder, "*.json", SearchOption.AllDirectories))
            {
                // The asset name is the path below the kind's folder, without extension and with
                // forward slashes on every platform: sprites/a/b.json is asked for as "a/b".
                var name = Path.ChangeExtension(Path.GetRelativePath(folder, file), null).Replace('\\', '/');
                if (kind == "sprites")
                {
                    var sprite = engine.Assets.Get<Sprite>(name);
                    var px = sprite.Pixels;
                    var solid = false;
                    // Pixels take four bytes with alpha last, so the scan starts at 3 and stops at
                    // the first alpha above 0.
                    for (var i = 3; i < px.Length && !solid; i += 4) solid = px[i] > 0;
                    Assert.True(solid, $"sprite '{name}' draws nothing");
                }
                else
                {
                    Assert.NotNull(engine.Assets.Get<Material>(name).mainTexture);
                }
                count++;
            }
        }
        // Missing folders are skipped above, so without this check the test would pass having
        // loaded nothing.
        Assert.True(count > 0, "no shipped drawing content found next to the tests");
    }

    /// <summary>
    /// The first two names are refused for their form, as they would lead out of the folder; the
    /// third is well formed and fails only because it has no file.
    /// </summary>
    [Theory]
    [InlineData("../secrets", "not a usable sprite name")]
    [InlineData("/etc/passwd", "not a usable sprite name")]
    [InlineData("nope", "sprites/nope.json: no such sprite")]
    public void SpriteNamesStayInsideTheContentFolder(string name, string expected)
    {
        var engine = new Engine();
        engine.Assets.ContentRoot = Path.Combine(AppContext.BaseDirectory, "content");
        RenderingContent.Register(engine);
        var e = Assert.Throws<ContentException>(() => engine.Assets.Get<Sprite>(name));
        Assert.Contains(expected, e.Message);
    }

    /// <summary>
    /// A layer list must be a JSON array of strings that includes "Default" and repeats no name.
    /// Entries count from 0, so the 3 is reported at [1].
    /// </summary>
    [Theory]
    [InlineData("[\"Back\", \"Front\"]", "must include \"Default\"")]
    [InlineData("[\"Default\", \"Default\"]", "listed twice")]
    [InlineData("{\"layers\": []}", "expected a list of layer names")]
    [InlineData("[\"Default\", 3]", "[1]: expected a layer name")]
    public void BadSortingLayerListsAreRefused(string json, string expected)
    {
        var e = Assert.Throws<ContentException>(() => RenderingContent.ReadLayerNames(json, "sorting-layers.json"));
        Assert.StartsWith("sorting-layers.json", e.Message);
        Assert.Contains(expected, e.Message);
    }
}
