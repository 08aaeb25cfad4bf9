using Zarvo.Platform;

namespace Zarvo.Game.Tests.Launch;

/// <summary>
/// The capsule's pieces get polygon colliders as it breaks open; their pictures carry the outline
/// those colliders take, so the outline must stay the one the picture itself gives.
/// </summary>
public class CapsuleOutlineTests
{
    [Theory]
    [InlineData("launch_fins")]
    [InlineData("launch_hull")]
    [InlineData("launch_nose")]
    [InlineData("launch_canopy")]
    public void TheGivenOutlineIsTheHullOfThePicturesSolidPixels(string name)
    {
        var path = Path.Combine(GameBoot.DefaultContentRoot, "sprites", name + ".json");
        var recipe = ShapeRecipeReader.Parse(File.ReadAllText(path), path);
        Assert.NotNull(recipe.Outline);
        var given = new Sprite(name, recipe);
        var drawn = new Sprite(name, recipe.Width, recipe.Height, ShapeRasterizer.Rasterize(recipe), recipe.PixelsPerUnit, recipe.Pivot);
        // Same corners in the same order: the collider's shape, and so the run, stays as it was.
        Assert.Equal(drawn.Outline, given.Outline);
    }
}
