using System.Numerics;

namespace Zarvo.Platform.Tests.UI;

public class LetterboxTests
{
    [Theory]
    // window size -> scale, side bar width, top bar height
    [InlineData(1280, 720, 1f, 0f, 0f)]
    [InlineData(1920, 1080, 1.5f, 0f, 0f)]
    [InlineData(1920, 1200, 1.5f, 0f, 60f)]   // taller: bars top and bottom
    [InlineData(2560, 1080, 1.5f, 320f, 0f)]  // wider: bars left and right
    [InlineData(640, 720, 0.5f, 0f, 180f)]
    public void ThePictureFillsAsMuchAsFitsAndIsCentred(int w, int h, float scale, float barX, float barY)
    {
        var box = new Letterbox(w, h);
        Assert.Equal(scale, box.Scale, 4);
        Assert.Equal(barX, box.OffsetX, 3);
        Assert.Equal(barY, box.OffsetY, 3);
        // The logical corners land on the picture's corners (logical y up, window y down).
        Assert.Equal(new Vector2(barX, h - barY), box.LogicalToWindow(Vector2.Zero));
        Assert.Equal(new Vector2(w - barX, barY), box.LogicalToWindow(new Vector2(1280, 720)));
    }

    [Theory]
    [InlineData(1920, 1200, 960f, 600f, 640f, 360f)]    // window centre is the logical centre
    [InlineData(1920, 1200, 0f, 60f, 0f, 720f)]         // top-left of the picture
    [InlineData(2560, 1080, 320f, 1080f, 0f, 0f)]       // bottom-left of the picture
    [InlineData(1280, 720, 100f, 700f, 100f, 20f)]
    public void WindowPixelsMapToLogicalPixelsAndBack(int w, int h, float wx, float wy, float lx, float ly)
    {
        var box = new Letterbox(w, h);
        var logical = box.WindowToLogical(new Vector2(wx, wy));
        Assert.Equal(lx, logical.X, 3);
        Assert.Equal(ly, logical.Y, 3);
        var back = box.LogicalToWindow(logical);
        Assert.Equal(wx, back.X, 3);
        Assert.Equal(wy, back.Y, 3);
    }

    [Fact]
    public void BarsAreNotPartOfThePictureAndAnEmptyWindowMapsNothing()
    {
        var box = new Letterbox(2560, 1080);
        Assert.False(box.IsOnPicture(new Vector2(100, 500)));
        Assert.True(box.IsOnPicture(new Vector2(1280, 500)));
        Assert.Equal(new Vector2(0, 360), box.ClampToScreen(box.WindowToLogical(new Vector2(100, 540))));
        Assert.Equal((320, 0, 1920, 1080), box.Viewport);

        var none = new Letterbox(0, 0);
        Assert.False(none.IsOnPicture(Vector2.Zero));
        Assert.Equal(Vector2.Zero, none.WindowToLogical(new Vector2(5, 5)));
    }
}
