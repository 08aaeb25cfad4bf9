using Zarvo.Desktop.Rendering;
using XnaRect = Microsoft.Xna.Framework.Rectangle;

namespace Zarvo.Platform.Tests.Rendering;

/// <summary>
/// Pictures kept over the opaque middles of still controls: where a middle is, how the rest of
/// the screen is cut around the kept pictures, and when a picture is kept, drawn again or let go.
/// </summary>
public class StillControlsTests
{
    // A picture from rows of characters: '#' opaque, '+' half transparent, '.' clear.
    private static (byte[] Rgba, int Width, int Height) Picture(params string[] rows)
    {
        int w = rows[0].Length, h = rows.Length;
        var rgba = new byte[w * h * 4];
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++) rgba[(y * w + x) * 4 + 3] = rows[y][x] switch { '#' => 255, '+' => 128, _ => 0 };
        }
        return (rgba, w, h);
    }

    public static TheoryData<string[], OpaqueCore> Cores => new()
    {
        // Opaque to the edges: clamped sampling repeats the edge texels, so all of it counts.
        { ["####", "####", "####"], new OpaqueCore(0, 0, 4, 3) },
        // A clear rim: the texels next to it blend it in, so one more texel goes on every side.
        { ["......", ".####.", ".####.", ".####.", ".####.", "......"], new OpaqueCore(2, 2, 4, 4) },
        // One half-clear texel in a solid picture: the widest band that keeps clear of its neighbours wins.
        { ["########", "########", "####+###", "########", "########", "########", "########", "########"], new OpaqueCore(0, 4, 8, 8) },
        // Nothing opaque, or opaque texels with nothing solid around them.
        { ["++++", "++++"], new OpaqueCore(0, 0, 0, 0) },
        { [".#.#.", "#.#.#", ".#.#."], new OpaqueCore(0, 0, 0, 0) },
    };

    [Theory]
    [MemberData(nameof(Cores))]
    public void TheCoreIsTheLargestRectangleWhoseSamplesReadOnlyOpaqueTexels(string[] rows, OpaqueCore expected)
    {
        var (rgba, w, h) = Picture(rows);
        var core = OpaqueCore.Of(rgba, w, h);
        if (expected.IsEmpty) Assert.True(core.IsEmpty, $"found {core}");
        else Assert.Equal(expected, core);
    }

    public static TheoryData<XnaRect[]> HoleLayouts => new()
    {
        Array.Empty<XnaRect>(),
        new[] { new XnaRect(10, 5, 20, 8) },
        new[] { new XnaRect(0, 0, 15, 40) }, // against the top-left corner
        new[] { new XnaRect(-5, 30, 70, 20) }, // reaching past both sides
        new[] { new XnaRect(5, 5, 10, 10), new XnaRect(15, 5, 10, 10) }, // side by side, touching
        new[] { new XnaRect(5, 5, 10, 10), new XnaRect(30, 8, 10, 30), new XnaRect(8, 25, 12, 4) },
    };

    [Theory]
    [MemberData(nameof(HoleLayouts))]
    public void TheRectanglesOutsideTheHolesCoverEveryOtherPixelExactlyOnce(XnaRect[] holes)
    {
        var screen = new XnaRect(0, 0, 60, 50);
        var rects = new XnaRect[StillControls.MostOutside(holes.Length)];
        var n = StillControls.Outside(holes, screen, rects);
        var hits = new int[screen.Width, screen.Height];
        for (var i = 0; i < n; i++)
        {
            Assert.True(screen.Contains(rects[i]), $"{rects[i]} leaves the screen");
            for (var x = rects[i].Left; x < rects[i].Right; x++)
                for (var y = rects[i].Top; y < rects[i].Bottom; y++) hits[x, y]++;
        }
        for (var x = 0; x < screen.Width; x++)
        {
            for (var y = 0; y < screen.Height; y++)
            {
                var inHole = holes.Any(h => h.Contains(x, y));
                Assert.True(hits[x, y] == (inHole ? 0 : 1), $"pixel ({x}, {y}) drawn {hits[x, y]} times, in a hole: {inHole}");
            }
        }
    }

    [Theory]
    [InlineData(0, 0, 100, 40, 80, 10, 50, 50, 0, 0, 80, 40)] // a button beside: the part to its left
    [InlineData(0, 0, 100, 40, 10, 30, 50, 20, 0, 0, 100, 30)] // one reaching in from below: the part above
    [InlineData(10, 10, 20, 20, 0, 0, 50, 50, 0, 0, 0, 0)] // wholly inside: nothing left
    public void AMiddleOverlappingAChosenPatchKeepsItsLargestPartOutsideIt(int x, int y, int w, int h, int tx, int ty, int tw, int th, int ex, int ey, int ew, int eh)
    {
        var part = StillControls.LargestOutside(new XnaRect(x, y, w, h), new XnaRect(tx, ty, tw, th));
        Assert.Equal(new XnaRect(ex, ey, ew, eh), part);
    }

    private static ControlLook Look(GameObject obj, string words) => new() { Object = obj, Rect = new UiRect(0, 0, 100, 40), Words = words };

    [Fact]
    public void APatchIsUsedOnceItsControlsLookTheSameForAFewFramesAndDrawnAgainWhenOneChanges()
    {
        var still = new StillControls(null!);
        var engine = new Engine();
        var button = engine.CreateObject("Button");
        var label = engine.CreateObject("Label");
        var area = new XnaRect(10, 10, 80, 20);
        ControlLook[] looks = [Look(button, ""), Look(label, "PLAY")];
        StillControls.Patch Frame(params ControlLook[] stack)
        {
            still.BeginFrame();
            still.Keep(button, area, 3, stack);
            still.EndFrame();
            return Assert.Single(still.Patches, p => p.Owner is not null);
        }

        for (var i = 0; i < StillControls.SteadyFrames; i++) Assert.False(Frame(looks).InUse);
        var patch = Frame(looks);
        Assert.True(patch.InUse);
        patch.Baked = true;
        Assert.True(Frame(looks).Baked);

        // The label's words change (a new string with other words; the same words anew keep it).
        Assert.True(Frame(looks[0], Look(label, new string("PLAY".AsSpan()))).Baked);
        patch = Frame(looks[0], Look(label, "PLAY!"));
        Assert.False(patch.InUse);
        Assert.False(patch.Baked);

        // A frame without the patch lets it go: its part of the picture may be drawn over meanwhile.
        still.BeginFrame();
        still.EndFrame();
        Assert.DoesNotContain(still.Patches, p => p.Owner is not null);
        Assert.False(Frame(looks).InUse);
    }

    [Fact]
    public void APatchDrawnWithADimFoldedInIsDrawnAgainWhenTheFoldComesOrGoes()
    {
        var still = new StillControls(null!);
        var engine = new Engine();
        var button = engine.CreateObject("Button");
        var area = new XnaRect(10, 10, 80, 20);
        ControlLook[] looks = [Look(button, "PLAY")];
        var dim = new DimFold(null!, 0.3f, new System.Numerics.Vector3(0.03f, 0.02f, 0.07f));
        StillControls.Patch Frame(DimFold fold)
        {
            still.BeginFrame();
            still.Keep(button, area, 3, looks, fold);
            still.EndFrame();
            return Assert.Single(still.Patches, p => p.Owner is not null);
        }

        foreach (var fold in new[] { default, dim, default })
        {
            var patch = Frame(fold);
            Assert.False(patch.InUse);
            for (var i = 1; i < StillControls.SteadyFrames; i++) Frame(fold);
            patch = Frame(fold);
            Assert.True(patch.InUse);
            patch.Baked = true;
            Assert.True(Frame(fold).Baked);
        }
    }
}
