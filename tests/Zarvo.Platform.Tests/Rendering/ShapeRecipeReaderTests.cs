/*
 * Pins down how drawing recipes in JSON and hex colours are read. One theory hands
 * ShapeRecipeReader.Parse a faulty recipe per row and looks for the place and the reason in the
 * ContentException it throws; a fact then reads one accepted recipe and checks the fields that
 * come out. The remaining theories call Color.TryParse directly, with no recipe around it. The
 * tests share no state, so they can run in any order.
 */
using System.Numerics;
using Zarvo.Platform;

namespace Zarvo.Platform.Tests.Rendering;

public class ShapeRecipeReaderTests
{
    [Theory]
    [InlineData("[1, 2]", "coin.json: expected an object")]
    [InlineData("{\"size\": [64, 64], \"shapes\": [], \"colour\": 1}", "coin.json: colour: unknown key")]
    [InlineData("{\"size\": [0, 64], \"shapes\": []}", "coin.json: size: expected [width, height] in whole pixels from 1 to 2048")]
    [InlineData("{\"size\": [4096, 64], \"shapes\": []}", "size: expected [width, height]")]
    [InlineData("{\"size\": [64.5, 64], \"shapes\": []}", "size: expected [width, height]")]
    [InlineData("{\"pixelsPerUnit\": 0, \"shapes\": []}", "pixelsPerUnit: expected a positive number")]
    [InlineData("{\"pivot\": \"middle\", \"shapes\": []}", "pivot: unknown pivot 'middle'")]
    [InlineData("{\"size\": [8, 8]}", "expected \"shapes\"")]
    [InlineData("{\"shapes\": [{\"fill\": \"#FFF\"}]}", "shapes[0]: expected one of \"rect\"")]
    [InlineData("{\"shapes\": [{\"rect\": [0, 0, 4, 4], \"circle\": [1, 1], \"radius\": 1}]}", "shapes[0]: a shape is one of")]
    [InlineData("{\"shapes\": [{\"rect\": [0, 0, 4]}]}", "shapes[0] > rect: expected [x, y, width, height]")]
    [InlineData("{\"shapes\": [{\"rect\": [0, 0, 4, 4], \"fill\": \"#GG0000\"}]}", "shapes[0] > fill: '#GG0000' is not a colour")]
    [InlineData("{\"shapes\": [{\"rect\": [0, 0, 4, 4], \"fill\": [300, 0, 0]}]}", "shapes[0] > fill: expected [r, g, b]")]
    [InlineData("{\"shapes\": [{\"rect\": [0, 0, 4, 4]}, {\"circle\": [1, 1]}]}", "shapes[1]: a circle needs \"radius\"")]
    [InlineData("{\"shapes\": [{\"polygon\": [[0, 0], [1, 1]]}]}", "shapes[0] > polygon: expected at least 3 points")]
    [InlineData("{\"shapes\": [{\"polygon\": [[0, 0], [1, 1], [2, 0]], \"radius\": 3}]}", "shapes[0] > radius: a polygon has no radius")]
    [InlineData("{\"shapes\": [{\"rect\": [0, 0, 4, 4], \"width\": 3}]}", "shapes[0] > width: only a line has a width")]
    [InlineData("{\"shapes\": [{\"rect\": [0, 0, 4, 4], \"fill\": {\"vertical\": [\"#FFF\"]}}]}", "shapes[0] > fill > vertical: expected two or more colour stops")]
    [InlineData("{\"shapes\": [{\"rect\": [0, 0, 4, 4], \"fill\": {\"linear\": [[0, 0], [4, 0]], \"stops\": [[0.8, \"#FFF\"], [0.2, \"#000\"]]}}]}", "stops[1]: stops must be in increasing order")]
    [InlineData("{\"shapes\": [{\"rect\": [0, 0, 4, 4], \"shadow\": {\"blur\": -1}}]}", "shapes[0] > shadow > blur: expected 0 or more pixels")]
    [InlineData("{\"shapes\": [{\"rect\": [0, 0, 4, 4], \"pattern\": {\"type\": \"waves\"}}]}", "shapes[0] > pattern > type: unknown pattern 'waves'")]
    [InlineData("{\"shapes\": [{\"star\": [4, 4], \"radius\": 3, \"points\": 2}]}", "shapes[0] > points: expected a whole number of points, 3 or more")]
    [InlineData("{\"shapes\": [{\"line\": [[0, 0], [1, 1]], \"width\": \"thick\"}]}", "shapes[0] > width: expected a number, got \"thick\"")]
    [InlineData("{\"shapes\": [\n  {\"rect\": [0, 0, 4, 4]\n  {\"rect\": [0, 0, 4, 4]}]}", "coin.json: line 3: not valid JSON")]
    public void BadRecipesAreRefusedNamingThePlace(string json, string expected)
    {
        // Assert.Throws accepts this exact type only, so a JSON parser's own exception escaping
        // from Parse fails the row too.
        var e = Assert.Throws<ContentException>(() => ShapeRecipeReader.Parse(json, "coin.json"));
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void ReadsTheCanvasAndShortFormsWithCommentsAndTrailingCommas()
    {
        // Strict JSON would refuse this text: it has a comment line and a comma after the last
        // member, the last shape and the last key.
        var r = ShapeRecipeReader.Parse("""
            // a comment
            { "size": [40, 20], "pixelsPerUnit": 20, "pivot": "bottom", "border": [1, 2, 3, 4],
              "outline": [[0, 0], [40, 0], [20, 20]],
              "shapes": [ { "rect": [0, 0, 40, 20], "radius": [1, 2, 3, 4], "fill": [10, 20, 30], }, ], }
            """, "a.json");
        Assert.Equal((40, 20), (r.Width, r.Height));
        Assert.Equal(20f, r.PixelsPerUnit);
        // A named pivot becomes fractions of the size, with y counted upward: "bottom" is halfway
        // across and 0 up.
        Assert.Equal(new Vector2(0.5f, 0f), r.Pivot);
        Assert.Equal(new Vector4(1, 2, 3, 4), r.Border);
        // Four different radii, so a swapped corner would show.
        Assert.Equal(new Vector4(1, 2, 3, 4), r.Shapes[0].CornerRadii);
        Assert.Equal(Color.FromBytes(10, 20, 30), r.Shapes[0].Fill!.Color);
        Assert.Equal(3, r.Outline!.Length);
    }

    /// <summary>
    /// The '#' is optional, three digits stand for doubled ones (F gives FF, 255), and a fourth
    /// pair is alpha: 40 in hex is 64.
    /// </summary>
    [Theory]
    [InlineData("#FFF", 255, 255, 255, 255)]
    [InlineData("#102030", 16, 32, 48, 255)]
    [InlineData("10203040", 16, 32, 48, 64)]
    public void ColoursParseFromHex(string text, int r, int g, int b, int a)
    {
        Assert.True(Color.TryParse(text, out var c));
        Assert.Equal(Color.FromBytes((byte)r, (byte)g, (byte)b, (byte)a), c);
    }

    /// <summary>
    /// Empty text, a wrong length, and right lengths with a digit that is not hex: G in one, r in
    /// the other.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("#12345")]
    [InlineData("#12345G")]
    [InlineData("red")]
    public void BadColoursDoNotParse(string text) => Assert.False(Color.TryParse(text, out _));
}
