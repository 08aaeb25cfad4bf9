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

    // A 32×32 repeated picture (4×4 cells of 8 texels) with visible texels at the given points.
    private static Coverage Sparse(params (int X, int Y)[] texels)
    {
        var rgba = new byte[32 * 32 * 4];
        foreach (var (x, y) in texels) rgba[(y * 32 + x) * 4 + 3] = 96;
        return Coverage.Of(rgba, 32, 32);
    }

    [Theory]
    [InlineData(12, 12, new[] { 5 })] // inside one cell, away from its edges
    [InlineData(15, 20, new[] { 9, 10 })] // on a cell's right edge: filtering reaches into the next one
    [InlineData(0, 0, new[] { 0, 3, 12, 15 })] // a corner texel: its neighbours wrap round to the far edges
    public void ACellIsUsedWhenAVisibleTexelIsWithinOneTexelOfIt(int x, int y, int[] used)
    {
        var c = Sparse((x, y));
        Assert.Equal(used, Enumerable.Range(0, 16).Where(i => c.Cells![i]).ToArray());
        Assert.Equal(used.Length / 16f, c.UsedFraction);
        // A picture that is not a whole number of cells is drawn whole.
        Assert.Null(Coverage.Of(new byte[10 * 10 * 4], 10, 10).Cells);
    }

    private struct Pieces : WorldRenderer.IPieces
    {
        public List<(Vector2 Tl, Vector2 Tr, Vector2 Bl, Vector2 Br, Vector4 Uv)> All;
        public void Add(Vector2 tl, Vector2 tr, Vector2 bl, Vector2 br, Vector4 uv) => All.Add((tl, tr, bl, br, uv));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // mirrored: the uv box runs right to left
    public void ARepeatedPictureInPiecesKeepsEveryTexturePointWhereItWasAndDrawsEachOnce(bool flipX)
    {
        var c = Sparse((3, 3), (20, 9), (31, 30));
        var place = new Matrix3x2(900, 0, 0, 600, -40, 20);
        // Repeats about twice each way, starting part-way into the picture, as scrolling rain does.
        var uv = flipX ? new Vector4(2.3f, 0.15f, 0.1f, 1.9f) : new Vector4(0.1f, 0.15f, 2.3f, 1.9f);
        var pieces = new Pieces { All = new() };
        WorldRenderer.UsedCellPieces(ref pieces, c, 32, 32, place, uv);

        Assert.NotEmpty(pieces.All);
        float area = 0;
        foreach (var (tl, tr, bl, br, puv) in pieces.All)
        {
            Assert.True(Vector2.Distance(ScreenOf(place, uv, puv.X, puv.Y), tl) < 0.01f);
            Assert.True(Vector2.Distance(ScreenOf(place, uv, puv.Z, puv.Y), tr) < 0.01f);
            Assert.True(Vector2.Distance(ScreenOf(place, uv, puv.X, puv.W), bl) < 0.01f);
            Assert.True(Vector2.Distance(ScreenOf(place, uv, puv.Z, puv.W), br) < 0.01f);
            area += (tr.X - tl.X) * (bl.Y - tl.Y);
        }
        Assert.True(area < 900 * 600 * 0.5f, $"pieces cover {area} of {900 * 600}");

        // Every texture point the whole quad shows near a visible texel is inside exactly one piece.
        for (var v = 0.15f; v < 1.9f; v += 0.37f / 32)
        {
            for (var u = 0.1f; u < 2.3f; u += 0.41f / 32)
            {
                var tx = (int)(u * 32) % 32;
                var ty = (int)(v * 32) % 32;
                var near = new[] { (3, 3), (20, 9), (31, 30) }.Any(p => Near(p.Item1, tx) && Near(p.Item2, ty));
                var inside = pieces.All.Count(p => u >= Math.Min(p.Uv.X, p.Uv.Z) && u < Math.Max(p.Uv.X, p.Uv.Z) && v >= p.Uv.Y && v < p.Uv.W);
                Assert.True(inside <= 1, $"({u}, {v}) is in {inside} pieces");
                if (near) Assert.True(inside == 1, $"({u}, {v}) near a visible texel is in no piece");
            }
        }
    }

    // Within one texel, the picture wrapping round.
    private static bool Near(int a, int b) => Math.Min((a - b + 32) % 32, (b - a + 32) % 32) <= 1;
}
