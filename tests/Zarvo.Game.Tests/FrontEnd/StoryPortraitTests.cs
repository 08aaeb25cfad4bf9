/*
 * Rasterises the shipped portrait recipes and checks the pixels themselves, so a change to a
 * recipe file can fail these tests without any code changing. Draw loads and paints one sprite,
 * and Near decides whether a pixel has a given colour. The tests then look for paint in the wrong
 * place or count how much of each expected colour is present.
 */
using Zarvo.Platform;

namespace Zarvo.Game.Tests.FrontEnd;

/// <summary>The dialogue portraits, drawn as the shipped recipes draw them.</summary>
public class StoryPortraitTests
{
    /// <summary>
    /// Returns four bytes a pixel, row by row, with alpha last. Only the width is handed back and
    /// the tests use it for both axes, so they rely on the portraits being square.
    /// </summary>
    private static (byte[] Pixels, int Width) Draw(string sprite)
    {
        var path = Path.Combine(GameBoot.DefaultContentRoot, "sprites", sprite + ".json");
        var recipe = ShapeRecipeReader.Parse(File.ReadAllText(path), path);
        return (ShapeRasterizer.Rasterize(recipe), recipe.Width);
    }

    /// <summary>
    /// Each channel may differ by at most 11, and alpha must be above 200, so soft edges and faint
    /// shadow do not count as the colour.
    /// </summary>
    private static bool Near(byte[] px, int o, (int R, int G, int B) c) =>
        Math.Abs(px[o] - c.R) < 12 && Math.Abs(px[o + 1] - c.G) < 12 && Math.Abs(px[o + 2] - c.B) < 12 && px[o + 3] > 200;

    [Theory]
    [InlineData("story_portrait_zarvo")]
    [InlineData("story_portrait_raiba")]
    public void NothingOfAPortraitSticksOutOfItsRoundFrame(string sprite)
    {
        var (px, w) = Draw(sprite);
        for (var y = 0; y < w; y++)
            for (var x = 0; x < w; x++)
            {
                // The half moves from the pixel's corner to its centre. The frame is centred on
                // (80, 80) with radius 78: pixel (0, 80) gives 6320.5 against 6084 and is checked,
                // while (2, 80) gives 6006.5 and is skipped.
                var dx = x + 0.5f - 80f;
                var dy = y + 0.5f - 80f;
                // Past the frame's outline only its soft drop shadow may show.
                if (dx * dx + dy * dy > 78f * 78f)
                    Assert.True(px[(y * w + x) * 4 + 3] < 128, $"{sprite}: solid paint at ({x}, {y}), outside the frame");
            }
    }

    [Fact]
    public void RaibasGogglesStayInsideHerHeadAndShowTheColoursSheFliesIn()
    {
        var (px, w) = Draw("story_portrait_raiba");
        (int, int, int) goggles = (0x4A, 0xF0, 0xFF), jacket = (0xF0, 0x70, 0x2C), hair = (0x3A, 0x1A, 0x0A);
        var counts = new int[3];
        for (var y = 0; y < w; y++)
            for (var x = 0; x < w; x++)
            {
                var o = (y * w + x) * 4;
                if (Near(px, o, goggles))
                {
                    counts[0]++;
                    // The head is taken as an ellipse around (80, 70), 31 wide and 33 high from
                    // its centre. In row 70, goggles paint at x = 110 is still inside and at x =
                    // 111 fails.
                    var ex = (x + 0.5f - 80f) / 31f;
                    var ey = (y + 0.5f - 70f) / 33f;
                    Assert.True(ex * ex + ey * ey < 1f, $"goggles paint at ({x}, {y}) lies outside the head");
                }
                if (Near(px, o, jacket)) counts[1]++;
                if (Near(px, o, hair)) counts[2]++;
            }
        Assert.All(counts, n => Assert.True(n > 100, $"colour counts {string.Join(", ", counts)}"));
    }

    [Fact]
    public void ZarvoWearsHisRedSuitBlueCapeDarkMaskAndBrownHairAsInPlay()
    {
        // The colours of the in-game figure's torso, cape, eye mask and hair.
        var (px, w) = Draw("story_portrait_zarvo");
        (int, int, int)[] colours = [(0xD6, 0x55, 0x44), (0x33, 0x4B, 0xA8), (0x2A, 0x2A, 0x44), (0x44, 0x2B, 0x1C)];
        var counts = new int[colours.Length];
        // Position does not matter here, so one flat index covers the picture. The mask and hair
        // colours are 26 apart in red, too far for one pixel to count as both.
        for (var i = 0; i < w * w; i++)
            for (var c = 0; c < colours.Length; c++)
                if (Near(px, i * 4, colours[c])) counts[c]++;
        Assert.All(counts, n => Assert.True(n > 60, $"colour counts {string.Join(", ", counts)}"));
    }
}
