/*
 * Checks the shape rasterizer by reading single pixels of small pictures written as JSON recipes.
 * Each test passes its recipe to At, which parses and rasterizes it and returns one pixel, so
 * parser and rasterizer are tested together. Sample points lie well inside or outside a shape
 * where an exact value is expected, and ranges are used where an edge or a gradient blends.
 */
using Zarvo.Platform;

namespace Zarvo.Platform.Tests.Rendering;

public class ShapeRasterizerTests
{
    /// <summary>
    /// Pixels are rows of four bytes from the top left, so (16, 16) on a 32-wide canvas starts at
    /// (16 × 32 + 16) × 4 = 2112. An x beyond the width would read from the next row, so callers
    /// must stay on the canvas.
    /// </summary>
    private static (byte R, byte G, byte B, byte A) At(string json, int x, int y)
    {
        var recipe = ShapeRecipeReader.Parse(json, "test.json");
        var px = ShapeRasterizer.Rasterize(recipe);
        var o = (y * recipe.Width + x) * 4;
        return (px[o], px[o + 1], px[o + 2], px[o + 3]);
    }

    // Each case: a one-shape recipe on a 32×32 canvas, a pixel, and the alpha range expected there.
    [Theory]
    [InlineData("{\"rect\": [8, 8, 16, 16]}", 16, 16, 255, 255)]          // inside
    [InlineData("{\"rect\": [8, 8, 16, 16]}", 4, 4, 0, 0)]                // outside
    [InlineData("{\"rect\": [8.5, 8, 16, 16]}", 8, 16, 100, 155)]         // half-covered edge pixel is soft
    [InlineData("{\"rect\": [4, 4, 24, 24], \"radius\": 10}", 4, 4, 0, 0)]     // a rounded corner is cut
    [InlineData("{\"rect\": [4, 4, 24, 24], \"radius\": 10}", 15, 4, 255, 255)] // the middle of its edge is not
    [InlineData("{\"rect\": [4, 4, 24, 24], \"radius\": [0, 10, 10, 10]}", 4, 4, 255, 255)] // square top-left corner
    [InlineData("{\"circle\": [16, 16], \"radius\": 10}", 16, 16, 255, 255)]
    [InlineData("{\"circle\": [16, 16], \"radius\": 10}", 24, 24, 0, 0)]       // outside along the diagonal
    [InlineData("{\"ellipse\": [16, 16], \"radius\": [14, 4]}", 28, 16, 255, 255)] // wide way
    [InlineData("{\"ellipse\": [16, 16], \"radius\": [14, 4]}", 16, 24, 0, 0)]    // narrow way
    [InlineData("{\"ellipse\": [16, 16], \"radius\": [14, 4], \"rotation\": 90}", 16, 28, 255, 255)]
    [InlineData("{\"polygon\": [[2, 30], [30, 30], [16, 2]]}", 16, 20, 255, 255)]
    [InlineData("{\"polygon\": [[2, 30], [30, 30], [16, 2]]}", 3, 4, 0, 0)]
    [InlineData("{\"line\": [[4, 16], [28, 16]], \"width\": 4}", 16, 16, 255, 255)]
    [InlineData("{\"line\": [[4, 16], [28, 16]], \"width\": 4}", 16, 20, 0, 0)]
    [InlineData("{\"star\": [16, 16], \"radius\": 14}", 16, 16, 255, 255)]
    [InlineData("{\"star\": [16, 16], \"radius\": 14}", 16, 8, 255, 255)]    // up the top point
    [InlineData("{\"star\": [16, 16], \"radius\": 14}", 16, 29, 0, 0)]       // between the two lower points
    [InlineData("{\"rect\": [8, 8, 16, 16], \"rotation\": 45}", 9, 9, 0, 0)] // a diamond leaves its box corners empty
    [InlineData("{\"rect\": [8, 8, 16, 16], \"opacity\": 0.5}", 16, 16, 120, 135)]
    public void ShapesCoverWhereTheyShould(string shape, int x, int y, int minAlpha, int maxAlpha)
    {
        // The shapes name neither fill nor stroke, yet 255 is expected inside them: such a shape
        // is painted opaque. The rect starting at 8.5 covers half of pixel 8, giving about 127,
        // and opacity 0.5 gives the same in the middle of a shape.
        var a = At("{\"size\": [32, 32], \"shapes\": [" + shape + "]}", x, y).A;
        Assert.InRange(a, minAlpha, maxAlpha);
    }

    [Fact]
    public void StrokeSitsOnTheEdgeAndFillInside()
    {
        // The edge is at x = 6 and the stroke is centred on it, so a width of 4 covers x from 4 to
        // 8. Pixel 4 is in the band and pixel 2 is clear of it.
        const string json = "{\"size\": [32, 32], \"shapes\": [{\"rect\": [6, 6, 20, 20], \"fill\": \"#FF0000\", \"stroke\": \"#0000FF\", \"strokeWidth\": 4}]}";
        Assert.Equal((0, 0, 255, 255), ((int, int, int, int))At(json, 6, 16));   // on the edge
        Assert.Equal((255, 0, 0, 255), ((int, int, int, int))At(json, 16, 16));  // inside
        Assert.Equal((0, 0, 255, 255), ((int, int, int, int))At(json, 4, 16));   // the outer half of the band
        Assert.Equal(0, At(json, 2, 16).A);
    }

    [Fact]
    public void StrokeOnlyShapeLeavesItsInsideEmpty()
    {
        // Naming a stroke without a fill turns the fill off, unlike a shape that names neither.
        // The rim's top is at 16 - 12 = 4.
        const string json = "{\"size\": [32, 32], \"shapes\": [{\"circle\": [16, 16], \"radius\": 12, \"stroke\": \"#FFFFFF\"}]}";
        Assert.Equal(0, At(json, 16, 16).A);
        Assert.Equal(255, At(json, 16, 4).A);
    }

    [Fact]
    public void GradientsRunFromFirstToLastStop()
    {
        // The end pixels lie slightly inside the gradient, so they are checked with some slack.
        // Row 32 of 64 is about halfway, where red has dropped to about 127.
        const string vertical = "{\"size\": [8, 64], \"background\": {\"vertical\": [\"#FF0000\", \"#0000FF\"]}}";
        var top = At(vertical, 4, 0);
        var bottom = At(vertical, 4, 63);
        var middle = At(vertical, 4, 32);
        Assert.True(top.R > 245 && top.B < 10, $"top {top}");
        Assert.True(bottom.B > 245 && bottom.R < 10, $"bottom {bottom}");
        Assert.InRange(middle.R, 110, 145);

        const string radial = "{\"size\": [32, 32], \"shapes\": [{\"rect\": [0, 0, 32, 32], \"fill\": {\"radial\": [16, 16], \"radius\": 16, \"stops\": [[0, \"#FFFFFF\"], [1, \"#000000\"]]}}]}";
        Assert.True(At(radial, 16, 16).R > 240);
        Assert.True(At(radial, 0, 16).R < 20);
    }

    [Fact]
    public void LaterShapesPaintOverEarlierOnesWithSoftEdgesBlended()
    {
        // The rim is at 16 + 7.5 = 23.5, midway through pixel 23, so white covers about half of
        // it. Alpha stays at 255 because the black beneath is opaque.
        const string json = "{\"size\": [32, 32], \"shapes\": [{\"rect\": [0, 0, 32, 32], \"fill\": \"#000000\"}, {\"circle\": [16, 16], \"radius\": 7.5, \"fill\": \"#FFFFFF\"}]}";
        Assert.Equal(255, At(json, 16, 16).R);
        Assert.Equal(0, At(json, 2, 2).R);
        var edge = At(json, 23, 16); // the circle's rim: a blend, still opaque
        Assert.Equal(255, edge.A);
        Assert.InRange(edge.R, 60, 200);
    }

    [Fact]
    public void ShadowPaintsUnderAndBesideTheShapeByItsOffset()
    {
        // The rect spans y from 8 to 28 and its shadow 16 to 36. Row 32 is therefore below the
        // shape but 4 pixels inside the shadow, beyond the reach of the blur of 2.
        const string with = "{\"size\": [48, 48], \"shapes\": [{\"rect\": [8, 8, 20, 20], \"fill\": \"#FFFFFF\", \"shadow\": {\"offset\": [0, 8], \"blur\": 2, \"color\": \"#000000\"}}]}";
        const string without = "{\"size\": [48, 48], \"shapes\": [{\"rect\": [8, 8, 20, 20], \"fill\": \"#FFFFFF\"}]}";
        var below = At(with, 18, 32);
        Assert.True(below.A > 200 && below.R < 20, $"shadow pixel {below}");
        Assert.Equal(0, At(without, 18, 32).A);
        Assert.Equal(255, At(with, 18, 18).R); // the shape stays on top of its shadow
        Assert.Equal(0, At(with, 18, 4).A);     // nothing above it
    }

    [Fact]
    public void RepeatingPictureWrapsShapesSidewaysOnly()
    {
        // The first circle spans x from 24 to 36, and the part past 32 returns as columns 0 to 4.
        // The second runs past the bottom in the same way, and would fill row 1 if pictures
        // wrapped downwards too.
        const string shape = "\"shapes\": [{\"circle\": [30, 16], \"radius\": 6}, {\"circle\": [16, 30], \"radius\": 6}]";
        var repeat = "{\"size\": [32, 32], \"repeat\": true, " + shape + "}";
        var plain = "{\"size\": [32, 32], " + shape + "}";
        Assert.Equal(255, At(repeat, 1, 16).A); // the right-hand circle comes back on the left
        Assert.Equal(0, At(plain, 1, 16).A);
        Assert.Equal(0, At(repeat, 16, 1).A);   // but nothing wraps from the bottom to the top
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(30)]
    [InlineData(31)]
    public void AShapeAsWideAsARepeatingCanvasCoversEveryColumn(int x)
    {
        // A backdrop strip painted edge to edge must leave no gap where the picture wraps.
        const string json = "{\"size\": [32, 8], \"repeat\": true, \"shapes\": [{\"rect\": [0, 0, 32, 8], \"fill\": \"#00FF00\", \"stroke\": \"#000000\", \"strokeWidth\": 1}]}";
        var px = At(json, x, 4);
        // Only alpha is compared, since the outer columns may show the stroke's colour instead of
        // the fill's.
        Assert.Equal(255, px.A);
        // The polygon's sides stand on the canvas edges from y = 2 to 8, so row 6 must be solid
        // right up to both of them.
        Assert.Equal(255, At("{\"size\": [32, 8], \"repeat\": true, \"shapes\": [{\"polygon\": [[0, 8], [0, 2], [16, 0], [32, 2], [32, 8]]}]}", x, 6).A);
    }

    [Fact]
    public void StripesAlternateInsideTheShape()
    {
        // The stripes cover x from 2 to 6 and from 10 to 14, so pixels 4 and 12 are white, while 0
        // and 8 fall in the gaps and keep the black fill.
        const string json = "{\"size\": [32, 8], \"shapes\": [{\"rect\": [0, 0, 32, 8], \"fill\": \"#000000\", \"pattern\": {\"type\": \"stripes\", \"color\": \"#FFFFFF\", \"spacing\": 8, \"size\": 4, \"angle\": 0}}]}";
        // Vertical stripes 4 px wide, centred in each 8 px period.
        Assert.Equal(255, At(json, 4, 4).R);
        Assert.Equal(0, At(json, 0, 4).R);
        Assert.Equal(255, At(json, 12, 4).R);
        Assert.Equal(0, At(json, 8, 4).R);
    }
}
