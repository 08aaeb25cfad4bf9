/*
 * Checks how DataFolder picks the folder for saved data: from an XDG value and a home path, from
 * an override, or by default.
 */
namespace Zarvo.Platform.Tests.Prefs;

public class DataFolderTests
{
    [Theory]
    [InlineData("/data/xdg", "/home/p", "/data/xdg")]
    [InlineData("", "/home/p", "/home/p/.local/share")]
    [InlineData(null, "/home/p", "/home/p/.local/share")]
    [InlineData("relative/dir", "/home/p", "/home/p/.local/share")]
    public void XdgDataHomeIsUsedOnlyWhenAbsolute(string? xdg, string home, string expected)
    {
        // On Windows the cases return early and pass unchecked, since the expected paths are Unix
        // ones.
        if (OperatingSystem.IsWindows()) return;
        Assert.Equal(expected, DataFolder.XdgDataHome(xdg, home));
    }

    [Fact]
    public void AnOverrideIsUsedAsGivenAndTheDefaultEndsInTheGameFolder()
    {
        Assert.Equal(Path.GetFullPath("some/dir"), DataFolder.Resolve("some/dir"));
        Assert.Equal("Zarvo", Path.GetFileName(DataFolder.Resolve()));
    }
}
