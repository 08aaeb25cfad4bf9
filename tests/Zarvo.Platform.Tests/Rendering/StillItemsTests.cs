using System.Numerics;
using Zarvo.Desktop.Rendering;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace Zarvo.Platform.Tests.Rendering;

/// <summary>The world's unchanged first items are kept as one picture only while they stay unchanged, and only when that pays.</summary>
public class StillItemsTests
{
    private static readonly Sprite Picture = new("still-test", new ShapeRecipe { Width = 8, Height = 8 });
    private static readonly XnaColor Night = new(20, 16, 51);

    // A backdrop of two full screens, then a small figure that moves.
    private static DrawItem[] Frame(float figureX, float skyAlpha = 1)
    {
        static DrawItem Quad(Matrix3x2 place, float alpha = 1) => new()
        {
            Kind = DrawKind.Quad,
            Sprite = Picture,
            Transform = place,
            Uv = new Vector4(0, 0, 1, 1),
            Color = new Color(1, 1, 1, alpha),
        };
        return
        [
            Quad(new Matrix3x2(1280, 0, 0, 720, 0, 0), skyAlpha),
            Quad(new Matrix3x2(1280, 0, 0, 720, 0, 0)),
            Quad(new Matrix3x2(60, 0, 0, 100, figureX, 500)),
        ];
    }

    private static readonly int[] Top = new int[3];
    private static readonly int[] Bottom = [720, 720, 720];

    [Fact]
    public void TheBackdropIsKeptOnItsThirdSteadyFrameAndForgottenWhenItChanges()
    {
        var still = new StillItems();
        // The figure moves every frame: only the two backdrop items stay the same.
        Assert.Equal(0, still.Use(Frame(100), Top, Bottom, Night));
        Assert.Equal(0, still.Use(Frame(101), Top, Bottom, Night));
        Assert.Equal(-2, still.Use(Frame(102), Top, Bottom, Night));
        Assert.Equal(2, still.Use(Frame(103), Top, Bottom, Night));
        Assert.Equal(2, still.Use(Frame(104), Top, Bottom, Night));

        // The sky fades: nothing kept, until it has been still again for three frames.
        Assert.Equal(0, still.Use(Frame(105, 0.5f), Top, Bottom, Night));
        Assert.Equal(0, still.Use(Frame(106, 0.5f), Top, Bottom, Night));
        Assert.Equal(-2, still.Use(Frame(107, 0.5f), Top, Bottom, Night));

        // Another background colour, or other rows left to draw, change the picture too.
        Assert.Equal(0, still.Use(Frame(108, 0.5f), Top, Bottom, XnaColor.Black));
        still.Use(Frame(109, 0.5f), Top, Bottom, XnaColor.Black);
        Assert.Equal(-2, still.Use(Frame(110, 0.5f), Top, Bottom, XnaColor.Black));
        Assert.Equal(0, still.Use(Frame(111, 0.5f), Top, [720, 600, 720], XnaColor.Black));
    }

    [Fact]
    public void ABackdropKeptWithADimFoldedInIsNotShownWithoutItNorTheOtherWayRound()
    {
        var still = new StillItems();
        var dim = new DimFold(null!, 0.31f, new System.Numerics.Vector3(0.03f, 0.02f, 0.07f));
        var fainter = new DimFold(null!, 0.5f, new System.Numerics.Vector3(0.03f, 0.02f, 0.07f));
        var x = 100;
        foreach (var fold in new[] { default, dim, fainter, default })
        {
            Assert.Equal(0, still.Use(Frame(x++), Top, Bottom, Night, fold: fold));
            Assert.Equal(0, still.Use(Frame(x++), Top, Bottom, Night, fold: fold));
            Assert.Equal(-2, still.Use(Frame(x++), Top, Bottom, Night, fold: fold));
            Assert.Equal(2, still.Use(Frame(x++), Top, Bottom, Night, fold: fold));
        }
    }

    [Fact]
    public void TheBackdropIsMadeAgainWhenTheRowsItIsDrawnInChangeWithinItsBounds()
    {
        var still = new StillItems();
        var covered = new CoveredRows(1280, 720);
        var runs = new ItemClips();
        // What is drawn later hides a band across the middle of the backdrop, or does not.
        ItemClips Runs(bool band)
        {
            covered.Clear();
            if (band) covered.Add(300, 399, 0, 1279);
            runs.Clear(3);
            for (var i = 0; i < 3; i++) runs.Set(i, covered.Clips());
            return runs;
        }
        Assert.Equal(0, still.Use(Frame(100), Top, Bottom, Night, Runs(true)));
        Assert.Equal(0, still.Use(Frame(101), Top, Bottom, Night, Runs(true)));
        Assert.Equal(-2, still.Use(Frame(102), Top, Bottom, Night, Runs(true)));
        Assert.Equal(2, still.Use(Frame(103), Top, Bottom, Night, Runs(true)));
        // The band goes (the hill scrolled away): the same first and last rows, other pixels.
        Assert.Equal(0, still.Use(Frame(104), Top, Bottom, Night, Runs(false)));
    }

    [Fact]
    public void LayersCheaperThanTheCopyAndTrailsAreNeverKept()
    {
        var still = new StillItems();
        var small = Frame(100)[2..]; // one small figure standing still
        for (var i = 0; i < 5; i++) Assert.Equal(0, still.Use(small, Top, Bottom, Night));

        var trail = new StillItems();
        var withTrail = Frame(100);
        withTrail[0].Kind = DrawKind.Trail;
        for (var i = 0; i < 5; i++) Assert.Equal(0, trail.Use(withTrail, Top, Bottom, Night));
    }

    [Fact]
    public void TheCostOfItemsCountsOnlyTheirVisibleRowsAndTheScreen()
    {
        var items = Frame(100);
        Assert.Equal(2f, StillItems.Fragments(items, Top, Bottom, 0, 2), 3);
        Assert.Equal(1f, StillItems.Fragments(items, Top, [360, 360, 720], 0, 2), 3);
        // Half of the figure hangs off the screen's left edge.
        var off = Frame(-30);
        Assert.Equal(30f * 100 / (1280 * 720), StillItems.Fragments(off, Top, Bottom, 2, 3), 5);
    }
}
