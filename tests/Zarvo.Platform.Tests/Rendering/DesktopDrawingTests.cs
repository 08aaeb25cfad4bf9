/*
 * Covers the desktop drawing helpers that can be checked without a window: PNG writing, placing
 * text in a rectangle, and wrapping text into lines. PNG output is decoded by a separate library,
 * so an error in the writer can't cancel itself out. The wrapping tests measure with real fonts
 * loaded from the content folder, and also check that an unchanged label gets its earlier result
 * back.
 */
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
        // The seed comes from the size, so a failing case repeats with the same pixels.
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
        // A 4×4 picture needs 4 × 4 × 4 = 64 bytes, so 10 must be refused.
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
        // The block leaves 100 − 40 = 60 pixels free across and 50 − 20 = 30 down. Centring adds
        // half of that, giving 10 + 30 = 40 and 20 + 15 = 35; right and lower add all of it,
        // giving 70 and 50.
        var at = UiRenderer.Align(anchor, new UiRect(10, 20, 100, 50), new Vector2(40, 20));
        Assert.Equal(new Vector2(x, y), at);
    }
}

public class TextLayoutTests
{
    private static readonly FontLibrary Fonts = new(Path.Combine(AppContext.BaseDirectory, "content"));

    [Theory]
    [InlineData("Free every civilian and reach the goal before the clock runs out", 300f)]
    [InlineData("Short", 300f)]
    [InlineData("Two lines\nkept as written", 1000f)]
    [InlineData("Anextraordinarilylongwordthatcannotbreak and more", 120f)]
    public void LinesFitTheWidthAndKeepEveryWord(string text, float width)
    {
        var font = Fonts.Get(24, false);
        var lines = TextLayout.Wrap(text, font, width);
        foreach (var line in lines)
        {
            // Only a single word too long for the width may stick out.
            if (line.Contains(' ')) Assert.True(font.MeasureString(line).X <= width, $"'{line}' is wider than {width}");
        }
        // Holds only if a wrap replaces exactly one space and no word is split, even one wider
        // than the limit.
        Assert.Equal(text.Replace('\n', ' '), string.Join(' ', lines));
        if (text.Contains('\n')) Assert.Equal(text.Split('\n'), lines);
    }

    [Fact]
    public void WrappedTextIsWorkedOutOnceWhileNothingChanges()
    {
        var layout = new TextLayout();
        var engine = new Engine();
        var label = engine.CreateObject("label").AddComponent<Text>();
        label.text = "one two three four five six seven eight nine ten";
        var font = Fonts.Get(label.fontSize, label.bold);
        var first = layout.Get(label, font, 200);
        Assert.True(first.Lines.Length > 1);
        // Same compares references: equal lines in a new array would mean that the text was
        // wrapped again.
        Assert.Same(first.Lines, layout.Get(label, font, 200).Lines);
        // Font and width stay as they were, so the changed text alone must make the kept lines out
        // of date.
        label.text = "one";
        Assert.Single(layout.Get(label, font, 200).Lines);
    }
}
