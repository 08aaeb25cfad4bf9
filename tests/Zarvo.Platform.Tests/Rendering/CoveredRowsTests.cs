using System.Numerics;
using Zarvo.Desktop.Rendering;

namespace Zarvo.Platform.Tests.Rendering;

/// <summary>Rows hidden from edge to edge by opaque pictures drawn later are left out of what is drawn before them.</summary>
public class CoveredRowsTests
{
    [Fact]
    public void PiecesSideBySideCoverARowOnlyWhenTheyMeetWithoutAGap()
    {
        var rows = new CoveredRows(1280, 720);
        // Two ground tiles meeting at column 961, the left one a row taller.
        rows.Add(600, 719, 0, 960);
        rows.Add(601, 719, 961, 1279);
        Assert.Equal((0, 601), (rows.Top, rows.Bottom));
        // Two pieces above leave a pixel's gap at column 700, which the left tile fills on row 600 only.
        rows.Add(500, 600, 0, 699);
        rows.Add(500, 600, 701, 1279);
        Assert.Equal(600, rows.Bottom);
        rows.Add(590, 599, 700, 700); // fills the gap for the lower rows
        Assert.Equal(590, rows.Bottom);

        // A band at the top, and columns past the screen's edges, which count for nothing.
        rows.Add(-5, 9, -100, 2000);
        Assert.Equal((10, 590), (rows.Top, rows.Bottom));
        rows.Clear();
        Assert.Equal((0, 720), (rows.Top, rows.Bottom));
    }

    [Fact]
    public void CoveredRunsInTheMiddleSplitWhatIsDrawnBeforeThemOnlyWhenTallEnough()
    {
        var rows = new CoveredRows(1280, 720);
        Assert.Equal([new PixelRect(0, 0, 1280, 720)], rows.RowClips().ToArray());
        var version = rows.Version;

        rows.Add(700, 719, 0, 1279); // the ground
        rows.Add(400, 400 + CoveredRows.SplittingRun - 1, 0, 1279); // a hill's solid foot
        rows.Add(200, 200 + CoveredRows.SplittingRun - 2, 0, 1279); // a thinner band is drawn over
        rows.Add(100, 300, 0, 1278); // not edge to edge: covers no row
        Assert.NotEqual(version, rows.Version);
        Assert.Equal([new PixelRect(0, 0, 1280, 400), new PixelRect(0, 400 + CoveredRows.SplittingRun, 1280, 700)], rows.RowClips().ToArray());

        // Pixels already covered change nothing.
        version = rows.Version;
        var pixels = rows.PixelVersion;
        rows.Add(410, 412, 0, 1279);
        Assert.Equal((version, pixels), (rows.Version, rows.PixelVersion));
        rows.Clear();
        Assert.Equal([new PixelRect(0, 0, 1280, 720)], rows.RowClips().ToArray());
    }

    [Fact]
    public void WhatIsDrawnBeforeIsCutRoundCoveredBlocksWideEnoughAndReachesEveryOtherPixelOnce()
    {
        var rows = new CoveredRows(1280, 720);
        rows.Add(304, 367, 500, 699); // a tree's crown, four bands tall
        rows.Add(100, 180, 900, 900 + CoveredRows.SplittingColumns - 2); // too narrow to cut round
        rows.Add(600, 719, 0, 1279); // the ground
        var version = rows.PixelVersion;
        var clips = rows.Clips().ToArray();
        Assert.Equal(version, rows.PixelVersion);
        Assert.True(clips.Length <= 8, $"{clips.Length} rectangles");

        var hits = new int[1280 * 720];
        foreach (var r in clips)
        {
            for (var y = r.Top; y < r.Bottom; y++)
                for (var x = r.Left; x < r.Right; x++) hits[y * 1280 + x]++;
        }
        for (var y = 0; y < 720; y++)
        {
            for (var x = 0; x < 1280; x++)
            {
                var crown = y is >= 304 and <= 367 && x is >= 500 and <= 699;
                var expected = crown || y >= 600 ? 0 : 1;
                Assert.True(hits[y * 1280 + x] == expected, $"pixel ({x}, {y}) is in {hits[y * 1280 + x]} rectangles");
            }
        }
        // Covering more pixels cuts again.
        rows.Add(0, 15, 0, 99);
        Assert.NotEqual(version, rows.PixelVersion);
        Assert.DoesNotContain(rows.Clips().ToArray(), r => r.Top == 0 && r.Left == 0);
    }

    [Theory]
    [InlineData(0f, 600f, 1280f, 720f, 600)] // edges on pixel boundaries: rows 600.. are inside
    [InlineData(-0.2f, 599.5f, 1280.3f, 720f, 600)] // row 599's centre right on the edge may go either way: left out
    [InlineData(0.6f, 600f, 1280f, 720f, 720)] // misses the first column's centre: no row is whole
    public void OnlyPixelsWhoseCentresAreClearlyInsideCount(float left, float top, float right, float bottom, int expected)
    {
        var rows = new CoveredRows(1280, 720);
        rows.AddInside(left, top, right, bottom);
        Assert.Equal(expected, rows.Bottom);
    }

    // An 8×10 picture: rows 0..3 clear, 4..5 half opaque, 6..9 opaque across.
    private static Coverage HillStrip()
    {
        var rgba = new byte[8 * 10 * 4];
        for (var y = 4; y < 10; y++)
            for (var x = 0; x < 8; x++) rgba[(y * 8 + x) * 4 + 3] = (byte)(y < 6 ? 128 : 255);
        return Coverage.Of(rgba, 8, 10);
    }

    [Fact]
    public void APictureOpaqueOnlyInItsLowerRowsHidesTheBandBetweenThoseRowsCentres()
    {
        var c = HillStrip();
        Assert.Equal((6, 4, false), (c.OpaqueRowFirst, c.OpaqueRows, c.Opaque));
        // 100 pixels tall at y 500: texel rows are 10 pixels each, so the opaque rows' centres
        // lie at 565 and 595; half a pixel more in from each.
        var place = new Matrix3x2(3000, 0, 0, 100, -900, 500);
        Assert.True(CoveredRows.OpaqueBand(place, new Vector4(0, 0, 30, 1), c, plain: false, repeatsDown: false, out var top, out var bottom, out _, out _));
        Assert.Equal(565.5f, top, 3);
        Assert.Equal(594.5f, bottom, 3);

        // Upside down it is the same band, mirrored.
        var flipped = new Matrix3x2(3000, 0, 0, -100, -900, 600);
        Assert.True(CoveredRows.OpaqueBand(flipped, new Vector4(0, 0, 30, 1), c, false, false, out top, out bottom, out _, out _));
        Assert.Equal((505.5f, 534.5f), (MathF.Round(top, 3), MathF.Round(bottom, 3)));
    }

    [Fact]
    public void TurnedRepeatingDownOrClearPicturesHideNothingAndOpaqueOnesHideTheirWholeQuad()
    {
        var c = HillStrip();
        var upright = new Matrix3x2(1280, 0, 0, 100, 0, 500);
        var whole = new Vector4(0, 0, 1, 1);
        // Turned a tenth of a radian: its top edge climbs 128 pixels across, higher than it is tall.
        Assert.False(CoveredRows.OpaqueBand(upright * Matrix3x2.CreateRotation(0.1f), whole, c, false, false, out _, out _, out _, out _));
        Assert.False(CoveredRows.OpaqueBand(upright, new Vector4(0, 0, 1, 3), c, false, repeatsDown: true, out _, out _, out _, out _));
        // Showing only the clear upper rows of the picture.
        Assert.False(CoveredRows.OpaqueBand(upright, new Vector4(0, 0, 1, 0.5f), c, false, false, out _, out _, out _, out _));
        Assert.False(CoveredRows.OpaqueBand(upright, whole, Coverage.Of(new byte[8 * 8 * 4], 8, 8), false, false, out _, out _, out _, out _));

        var solid = Coverage.Of(Enumerable.Repeat((byte)255, 8 * 8 * 4).ToArray(), 8, 8);
        Assert.True(CoveredRows.OpaqueBand(upright, new Vector4(0, 0, 4, 3), solid, false, repeatsDown: true, out var top, out var bottom, out _, out _));
        Assert.Equal((500f, 600f), (top, bottom));
        Assert.True(CoveredRows.OpaqueBand(upright, whole, null, plain: true, false, out top, out bottom, out _, out _));
        Assert.Equal((500f, 600f), (top, bottom));
    }

    [Fact]
    public void AStripTurnedAHairStillHidesTheRowsItHoldsAcrossTheWholeScreen()
    {
        // The ground's dirt under a camera tilted by a few thousandths of a degree: 15,600 pixels
        // long, its top edge rising 0.43 pixels along that length.
        var place = new Matrix3x2(15600f, 0.43f, 0.0166f, 600f, -1219f, 584f);
        var solid = Coverage.Of(Enumerable.Repeat((byte)255, 8 * 8 * 4).ToArray(), 8, 8);
        Assert.True(CoveredRows.OpaqueBand(place, new Vector4(0, 0, 260, 10), solid, false, true, out var top, out var bottom, out var left, out var right));
        Assert.Equal((0f, 1280f), (left, right));
        // The top edge is lowest at the screen's right end: 584 + 0.43 · (1219 + 1280) / 15600.
        Assert.Equal(584.069f, top, 2);
        Assert.Equal(1184f, bottom, 1);

        // A tile of it that ends on the screen: its rows, from the screen's edge to its own leaning
        // right edge, wherever that leans furthest in.
        var tile = new Matrix3x2(1320f, 0.0019f, 0.35f, 240f, 437f, 510f);
        Assert.True(CoveredRows.OpaqueBand(tile, new Vector4(0, 0, 22, 4), solid, false, true, out top, out bottom, out left, out right));
        Assert.Equal(437.35f + 0.25f, left, 3);
        Assert.Equal(1280f, right);
        Assert.InRange(top, 510f, 510.01f);
        Assert.InRange(bottom, 749.99f, 750f);
        // Turned so far that its side edges cross: no column lies between them.
        Assert.False(CoveredRows.OpaqueBand(new Matrix3x2(10f, 0f, 20f, 100f, 500f, 500f), new Vector4(0, 0, 1, 1), solid, false, false, out _, out _, out _, out _));
    }
}
