using FontStashSharp;

namespace Zarvo.Desktop.Rendering;

/// <summary>The game's one type family (DejaVu Sans, regular and bold) at any size, from content/fonts.</summary>
public sealed class FontLibrary : IDisposable
{
    public const string RegularFile = "DejaVuSans.ttf";
    public const string BoldFile = "DejaVuSans-Bold.ttf";

    private readonly FontSystem _regular;
    private readonly FontSystem _bold;

    public FontLibrary(string contentRoot)
    {
        _regular = Load(contentRoot, RegularFile);
        _bold = Load(contentRoot, BoldFile);
    }

    private static FontSystem Load(string contentRoot, string file)
    {
        var path = Path.Combine(contentRoot, "fonts", file);
        if (!File.Exists(path)) throw new FileNotFoundException($"The game's font is missing: {path}", path);
        var system = new FontSystem(new FontSystemSettings { FontResolutionFactor = 1f, KernelWidth = 0, KernelHeight = 0 });
        system.AddFont(File.ReadAllBytes(path));
        return system;
    }

    /// <summary>The font at a pixel size (made once per size, then cached by the font system).</summary>
    public SpriteFontBase Get(int size, bool bold) => (bold ? _bold : _regular).GetFont(Math.Clamp(size, 4, 256));

    public void Dispose()
    {
        _regular.Dispose();
        _bold.Dispose();
    }
}
