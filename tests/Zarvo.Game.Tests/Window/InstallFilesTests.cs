using StbImageSharp;
using Zarvo.Desktop.Rendering;
using Zarvo.Desktop.Window;
using Zarvo.Platform;

namespace Zarvo.Game.Tests.Window;

/// <summary>
/// The icon files shipped with the published program are the game's emblem as the window shows
/// it, and the Linux desktop entry starts the program with that icon.
/// </summary>
public sealed class InstallFilesTests
{
    private static string DesktopProject()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Zarvo.slnx"))) return Path.Combine(dir.FullName, "src", "Zarvo.Desktop");
        throw new InvalidOperationException("the repository is not above " + AppContext.BaseDirectory);
    }

    [Fact]
    public void TheIconFilesHoldTheEmblemTheWindowIsGiven()
    {
        var engine = new Engine();
        GameBoot.Configure(engine, GameBoot.DefaultContentRoot);
        var expected = WindowIcon.Render(engine.Assets);
        var dir = Path.Combine(DesktopProject(), "Icon");
        var pngPath = Path.Combine(dir, "zarvo.png");
        var icoPath = Path.Combine(dir, "zarvo.ico");

        // Drawn again, written to a scratch folder: copy from there when the emblem changes on purpose.
        var fresh = Path.Combine(Path.GetTempPath(), "zarvo-icon");
        Directory.CreateDirectory(fresh);
        var png = new MemoryStream();
        PngWriter.Write(png, WindowIcon.Size, WindowIcon.Size, expected);
        File.WriteAllBytes(Path.Combine(fresh, "zarvo.png"), png.ToArray());
        File.WriteAllBytes(Path.Combine(fresh, "zarvo.ico"), WindowIcon.Ico(png.ToArray(), WindowIcon.Size));
        var hint = $"; fresh copies are in {fresh}";

        Assert.True(File.Exists(pngPath), "no " + pngPath + hint);
        var shipped = ImageResult.FromMemory(File.ReadAllBytes(pngPath), ColorComponents.RedGreenBlueAlpha);
        Assert.Equal(WindowIcon.Size, shipped.Width);
        Assert.Equal(WindowIcon.Size, shipped.Height);
        var worst = 0;
        for (var i = 0; i < expected.Length; i++) worst = Math.Max(worst, Math.Abs(expected[i] - shipped.Data[i]));
        Assert.True(worst <= 2, $"zarvo.png differs from the emblem by up to {worst} in a channel{hint}");
        // Opaque in the middle, clear in the corners: a round emblem, not a square.
        Assert.Equal(255, shipped.Data[(96 * 192 + 96) * 4 + 3]);
        Assert.Equal(0, shipped.Data[3]);

        Assert.Equal(WindowIcon.Ico(File.ReadAllBytes(pngPath), WindowIcon.Size), File.ReadAllBytes(icoPath));
    }

    [Fact]
    public void TheDesktopEntryStartsTheGameWithItsIcon()
    {
        var lines = File.ReadAllLines(Path.Combine(DesktopProject(), "Packaging", "zarvo.desktop"));
        Assert.Equal("[Desktop Entry]", lines[0]);
        var keys = lines.Skip(1).Where(l => l.Contains('=')).ToDictionary(l => l[..l.IndexOf('=')], l => l[(l.IndexOf('=') + 1)..]);
        Assert.Equal("Application", keys["Type"]);
        Assert.Equal("Zarvo", keys["Name"]);
        Assert.Equal("zarvo", keys["Exec"]);
        Assert.Equal("zarvo", keys["Icon"]);
        Assert.Equal("false", keys["Terminal"]);
        Assert.Contains("Game", keys["Categories"].Split(';'));
        // SDL names the window class after the program file, so the desktop files the running window under this entry.
        Assert.Equal("Zarvo", keys["StartupWMClass"]);
    }
}
