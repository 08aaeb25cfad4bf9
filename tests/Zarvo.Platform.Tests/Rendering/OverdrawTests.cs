using System.Numerics;
using Zarvo.Desktop.Rendering;

namespace Zarvo.Platform.Tests.Rendering;

/// <summary>Quads shrink to the part of their picture that shows, and the same screen point keeps the same texture point.</summary>
public class OverdrawTests
{
    // A 10×10 picture, visible only in rows 3..5 and columns 2..7; opaque nowhere in full.
    private static Coverage Strip()
    {
        var rgba = new byte[10 * 10 * 4];
        for (var y = 3; y <= 5; y++)
            for (var x = 2; x <= 7; x++) rgba[(y * 10 + x) * 4 + 3] = 200;
        return Coverage.Of(rgba, 10, 10);
    }

    [Fact]
    public void CoverageFindsTheVisibleRowsAndColumnsAndOpacity()
    {
        var c = Strip();
        Assert.Equal((2, 3, 7, 5), (c.Left, c.Top, c.Right, c.Bottom));
        Assert.False(c.Opaque);
        Assert.False(c.Empty);
        Assert.True(Coverage.Of(Enumerable.Repeat((byte)255, 16).ToArray(), 2, 2).Opaque);
        Assert.True(Coverage.Of(new byte[16], 2, 2).Empty);
    }

    /// <summary>Screen point of texture point (u, v) on a quad from its placement and uv box.</summary>
    private static Vector2 ScreenOf(Matrix3x2 place, Vector4 uv, float u, float v)
    {
        var s = (u - uv.X) / (uv.Z - uv.X);
        var t = (v - uv.Y) / (uv.W - uv.Y);
        return new Vector2(place.M31, place.M32) + new Vector2(place.M11, place.M12) * s + new Vector2(place.M21, place.M22) * t;
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)] // mirrored: the uv box runs right to left
    [InlineData(false, true)]
    public void ATrimmedQuadKeepsEveryTexturePointWhereItWasAndAllThatShows(bool flipX, bool flipY)
    {
        var c = Strip();
        var place = new Matrix3x2(400, 0, 0, 200, 100, 50); // 400×200 pixels at (100, 50)
        var uv = new Vector4(flipX ? 1 : 0, flipY ? 1 : 0, flipX ? 0 : 1, flipY ? 0 : 1);
        var (place0, uv0) = (place, uv);

        Assert.True(WorldRenderer.TrimToVisible(c, 10, 10, ref place, ref uv));

        Assert.True(MathF.Abs(place.M22) < 200 && MathF.Abs(place.M11) < 400, "the quad got smaller");
        foreach (var (u, v) in new[] { (0.25f, 0.35f), (0.55f, 0.5f), (0.7f, 0.45f) })
        {
            var before = ScreenOf(place0, uv0, u, v);
            var after = ScreenOf(place, uv, u, v);
            Assert.True(Vector2.Distance(before, after) < 1e-3f, $"({u}, {v}) moved from {before} to {after}");
        }
        // Every visible texel, with the neighbour linear filtering reads, is still inside the box.
        const float e = 1e-5f;
        Assert.True(MathF.Min(uv.Y, uv.W) <= 2 / 10f + e && MathF.Max(uv.Y, uv.W) >= 7 / 10f - e, $"rows {uv.Y}..{uv.W}");
        Assert.True(MathF.Min(uv.X, uv.Z) <= 1 / 10f + e && MathF.Max(uv.X, uv.Z) >= 9 / 10f - e, $"columns {uv.X}..{uv.Z}");
    }

    [Fact]
    public void RepeatingDirectionsStayWholeAndAnInvisiblePictureIsNotDrawn()
    {
        var c = Strip();
        var place = new Matrix3x2(4000, 0, 0, 200, -100, 50);
        var uv = new Vector4(0, 0, 20, 1); // repeats across: only the rows are trimmed
        Assert.True(WorldRenderer.TrimToVisible(c, 10, 10, ref place, ref uv));
        Assert.Equal((0f, 20f, 4000f, -100f), (uv.X, uv.Z, place.M11, place.M31));
        Assert.True(place.M22 < 200);

        var empty = Coverage.Of(new byte[400], 10, 10);
        var p = Matrix3x2.Identity;
        var whole = new Vector4(0, 0, 1, 1);
        Assert.False(WorldRenderer.TrimToVisible(empty, 10, 10, ref p, ref whole));
    }
}
