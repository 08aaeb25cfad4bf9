using System.Numerics;
using StbImageSharp;
using Zarvo.Desktop.Rendering;
using Zarvo.Platform;

namespace Zarvo.Platform.Tests.Rendering;

public class DesktopDrawingTests
{
    [Theory]
    [InlineData(1, 1)]
    [InlineData(7, 3)]
    [InlineData(64, 48)]
    public void PngFilesDecodeToThePixelsWritten(int width, int height)
    {
        var rng = new Random(width * 31 + height);
        var rgba = new byte[width * height * 4];
        rng.NextBytes(rgba);
        // A flat run too, which the row filter turns into zeros.
        for (var i = 0; i < Math.Min(rgba.Length, width * 4); i++) rgba[i] = 200;
        using var file = new MemoryStream();
        PngWriter.Write(file, width, height, rgba);
        var image = ImageResult.FromMemory(file.ToArray(), ColorComponents.RedGreenBlueAlpha);
        Assert.Equal(width, image.Width);
        Assert.Equal(height, image.Height);
        Assert.Equal(rgba, image.Data);
    }

    [Fact]
    public void PngWriterRefusesAMismatchedBuffer()
    {
        using var file = new MemoryStream();
        Assert.Throws<ArgumentException>(() => PngWriter.Write(file, 4, 4, new byte[10]));
    }

    // A 40×20 text block in a 100×50 rect at (10, 20), y down.
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 10, 20)]
    [InlineData(TextAnchor.UpperCenter, 40, 20)]
    [InlineData(TextAnchor.UpperRight, 70, 20)]
    [InlineData(TextAnchor.MiddleLeft, 10, 35)]
    [InlineData(TextAnchor.MiddleCenter, 40, 35)]
    [InlineData(TextAnchor.MiddleRight, 70, 35)]
    [InlineData(TextAnchor.LowerLeft, 10, 50)]
    [InlineData(TextAnchor.LowerCenter, 40, 50)]
    [InlineData(TextAnchor.LowerRight, 70, 50)]
    public void TextIsPlacedInItsRectByItsAlignment(TextAnchor anchor, float x, float y)
    {
        var at = UiRenderer.Align(anchor, new UiRect(10, 20, 100, 50), new Vector2(40, 20));
        Assert.Equal(new Vector2(x, y), at);
    }
}
