using System.Numerics;
using Zarvo.Desktop.Rendering;

namespace Zarvo.Platform.Tests.Rendering;

/// <summary>A long repeated strip is drawn whole inside rectangles around its used cells: every pixel that shows something is in one of them, and none in two.</summary>
public class UsedCellClipsTests
{
    private static readonly (int X, int Y)[] Visible = [(3, 3), (20, 9), (31, 30), (9, 16)];

    // A 32×32 picture (4×4 cells of 8 texels), visible only at a few texels.
    private static Coverage Sparse()
    {
        var rgba = new byte[32 * 32 * 4];
        foreach (var (x, y) in Visible) rgba[(y * 32 + x) * 4 + 3] = 96;
        return Coverage.Of(rgba, 32, 32);
    }

    public static TheoryData<string, float, float, bool> Strips => new()
    {
        // A strip tens of thousands of pixels long, far off to the left, 1.5 pixels to a texel.
        { "level", 0, 0, false },
        { "mirrored", 0, 0, true },
        // Under a camera tilted a hair the top edge slopes by a tenth of a pixel along the whole strip.
        { "tilted", 0.1f, -0.05f, false },
    };

    [Theory]
    [MemberData(nameof(Strips))]
    public void EveryPixelThatShowsSomethingIsInExactlyOneRectangle(string name, float m12, float m21, bool mirrored)
    {
        var c = Sparse();
        const float Repeats = 40000 / 48f;
        var place = new Matrix3x2(40000, m12, m21, 48 * 3, -20000.3f, 100.2f);
        var uv = mirrored ? new Vector4(Repeats, 0, 0, 3) : new Vector4(0, 0, Repeats, 3);
        // Rows 150 to 230 only (what is drawn later hides the others).
        var rects = new PixelRect[512];
        var n = UsedCellClips.Find(c, 32, 32, place, uv, 150, 230, 0, 1280, rects);
        Assert.True(n > 0, name);

        Assert.True(Matrix3x2.Invert(place, out var toQuad));
        var inRects = 0;
        for (var y = 140; y < 240; y++)
        {
            for (var x = 0; x < 1280; x++)
            {
                var inside = 0;
                for (var i = 0; i < n; i++)
                {
                    if (x >= rects[i].Left && x < rects[i].Right && y >= rects[i].Top && y < rects[i].Bottom) inside++;
                }
                Assert.True(inside <= 1, $"{name}: pixel ({x}, {y}) is in {inside} rectangles");
                inRects += inside;
                if (y < 150 || y >= 230) Assert.True(inside == 0, $"{name}: pixel ({x}, {y}) is outside the rows asked for");
                else if (inside == 0) Assert.False(ShowsSomething(toQuad, uv, x, y), $"{name}: pixel ({x}, {y}) shows the picture but is left out");
            }
        }
        Assert.True(inRects < 1280 * 80 * 0.7f, $"{name}: the rectangles hold {inRects} of {1280 * 80} pixels");
    }

    // Whether the pixel's centre samples within a texel of a visible one, the picture repeating.
    private static bool ShowsSomething(Matrix3x2 toQuad, Vector4 uv, int x, int y)
    {
        var q = Vector2.Transform(new Vector2(x + 0.5f, y + 0.5f), toQuad);
        if (q.X < 0 || q.X > 1 || q.Y < 0 || q.Y > 1) return false;
        var u = (uv.X + (uv.Z - uv.X) * (double)q.X) * 32 - 0.5;
        var v = (uv.Y + (uv.W - uv.Y) * (double)q.Y) * 32 - 0.5;
        foreach (var (tx, ty) in Visible)
        {
            if (Near(u, tx) && Near(v, ty)) return true;
        }
        return false;
    }

    // Linear filtering at texel coordinate t (texel centres at whole numbers) reads texel k.
    private static bool Near(double t, int k)
    {
        var d = ((t - k) % 32 + 32) % 32;
        return d < 1.5 || d > 32 - 1.5;
    }

    [Fact]
    public void AQuadTurnedFarOrASolidOneIsDrawnWhole()
    {
        var c = Sparse();
        var rects = new PixelRect[512];
        var turned = Matrix3x2.CreateRotation(0.3f) * Matrix3x2.CreateTranslation(100, 100);
        var strip = new Matrix3x2(40000, 0, 0, 144, -20000, 100);
        Assert.Equal(-1, UsedCellClips.Find(c, 32, 32, new Matrix3x2(40000, 40, 0, 144, -20000, 100), new Vector4(0, 0, 800, 3), 0, 720, 0, 1280, rects));
        Assert.Equal(-1, UsedCellClips.Find(c, 32, 32, turned, new Vector4(0, 0, 800, 3), 0, 720, 0, 1280, rects));
        // More rectangles than room for them.
        Assert.Equal(-1, UsedCellClips.Find(c, 32, 32, strip, new Vector4(0, 0, 800, 3), 0, 720, 0, 1280, rects.AsSpan(0, 3)));
        // A picture that is not a whole number of cells.
        Assert.Equal(-1, UsedCellClips.Find(Coverage.Of(new byte[10 * 10 * 4], 10, 10), 10, 10, strip, new Vector4(0, 0, 800, 3), 0, 720, 0, 1280, rects));
    }

    // A 32×32 picture: solid exactly in three cells (an L of cells (1, 1), (2, 1) and (1, 2)),
    // see-through shading right round them, clear elsewhere.
    private static byte[] Solid()
    {
        var rgba = new byte[32 * 32 * 4];
        static bool Solid(int x, int y) => (y is >= 8 and < 16 && x is >= 8 and < 24) || (y is >= 16 and < 24 && x is >= 8 and < 16);
        for (var y = 0; y < 32; y++)
        {
            for (var x = 0; x < 32; x++)
            {
                var near = Solid(x - 1, y) || Solid(x + 1, y) || Solid(x, y - 1) || Solid(x, y + 1) || Solid(x - 1, y - 1) || Solid(x + 1, y + 1);
                rgba[(y * 32 + x) * 4 + 3] = Solid(x, y) ? (byte)255 : near ? (byte)120 : (byte)0;
            }
        }
        return rgba;
    }

    [Theory]
    [MemberData(nameof(Strips))]
    public void EveryPixelTakenAsHiddenSamplesOnlyOpaqueTexels(string name, float m12, float m21, bool mirrored)
    {
        var rgba = Solid();
        var c = Coverage.Of(rgba, 32, 32);
        const float Repeats = 40000 / 48f;
        var place = new Matrix3x2(40000, m12, m21, 48, -20000.3f, 100.2f);
        var uv = mirrored ? new Vector4(Repeats, 0, 0, 1) : new Vector4(0, 0, Repeats, 1);
        var found = new Vector4[256];
        var n = UsedCellClips.FindOpaque(c, 32, 32, place, uv, true, 1280, 720, found);
        Assert.True(n > 0, name);

        Assert.True(Matrix3x2.Invert(place, out var toQuad));
        var hidden = 0;
        for (var y = 90; y < 160; y++)
        {
            for (var x = 0; x < 1280; x++)
            {
                if (!HiddenAt(found.AsSpan(0, n), x, y)) continue;
                hidden++;
                var q = Vector2.Transform(new Vector2(x + 0.5f, y + 0.5f), toQuad);
                var u = (uv.X + (uv.Z - uv.X) * (double)q.X) * 32 - 0.5;
                var v = (uv.Y + (uv.W - uv.Y) * (double)q.Y) * 32 - 0.5;
                // The four texels linear filtering reads, the picture repeating across, clamped down.
                int u0 = (int)Math.Floor(u), v0 = (int)Math.Floor(v);
                for (var dy = 0; dy <= 1; dy++)
                {
                    for (var dx = 0; dx <= 1; dx++)
                    {
                        var tx = ((u0 + dx) % 32 + 32) % 32;
                        var ty = Math.Clamp(v0 + dy, 0, 31);
                        Assert.True(rgba[(ty * 32 + tx) * 4 + 3] == 255, $"{name}: pixel ({x}, {y}) is taken as hidden but reads texel ({tx}, {ty})");
                    }
                }
            }
        }
        // Most of the solid cells count: 24 by 8 and 8 by 8 texels of every 32 by 32, 1.5 pixels a texel.
        Assert.True(hidden > 1280 / 48 * (24 * 8 + 8 * 8) * 2.25f * 0.4f, $"{name}: only {hidden} pixels taken as hidden");
    }

    // As the covered rows take a rectangle: pixel centres clearly inside.
    private static bool HiddenAt(ReadOnlySpan<Vector4> rects, int x, int y)
    {
        const float Hair = 1 / 32f;
        foreach (var r in rects)
        {
            if (x + 0.5f >= r.X + Hair && x + 0.5f <= r.Z - Hair && y + 0.5f >= r.Y + Hair && y + 0.5f <= r.W - Hair) return true;
        }
        return false;
    }
}
