using Zarvo.Platform;

namespace Zarvo.Game.Tests.FrontEnd;

/// <summary>The mission cards' pictures, drawn as the shipped recipes draw them.</summary>
public class MissionCardArtTests
{
    [Fact]
    public void TheNightCardsMoonIsACrescentCutOfTheSkyNotADarkDiscUnderTheTitle()
    {
        var path = Path.Combine(GameBoot.DefaultContentRoot, "sprites", "menu_mission3.json");
        var recipe = ShapeRecipeReader.Parse(File.ReadAllText(path), path);
        var px = ShapeRasterizer.Rasterize(recipe);
        int At(int x, int y, int c) => px[(y * recipe.Width + x) * 4 + c];

        // The bite out of the moon, and the card's sky beside the moon on the same row.
        const int biteX = 200, skyX = 228, row = 64;
        for (var c = 0; c < 3; c++)
            Assert.True(Math.Abs(At(biteX, row, c) - At(skyX, row, c)) < 16,
                $"channel {c}: the moon's bite is {At(biteX, row, c)}, the sky beside it {At(skyX, row, c)}");
    }
}
