using Zarvo.Desktop.Window;

namespace Zarvo.Game.Tests.Window;

[Collection("Window")]
public sealed class GraphicsDriverPreloadTests
{
    public static TheoryData<string, string?, string?, bool> Desktops => new()
    {
        // what, DISPLAY, SDL_VIDEODRIVER, preloaded through GLX?
        { "an X11 desktop", ":0", null, true },
        { "SDL asked for X11", ":0", "x11", true },
        { "X11 first of SDL's list", ":1", "X11, wayland", true },
        { "Wayland asked for, XWayland beside it", ":0", "wayland", false },
        { "Wayland first of SDL's list", ":0", "wayland,x11", false },
        { "SDL's offscreen driver", ":0", "offscreen", false },
        { "no display", null, null, false },
        { "an empty DISPLAY", "", "x11", false },
    };

    [Theory]
    [MemberData(nameof(Desktops))]
    public void LoadsAheadOnlyWhereSdlOpensTheWindowThroughX11(string what, string? display, string? videoDriver, bool expected)
    {
        string? Env(string name) => name switch { "DISPLAY" => display, "SDL_VIDEODRIVER" => videoDriver, _ => null };
        Assert.True(expected == GraphicsDriverPreload.Applies(Env), what);
    }

    [Fact]
    public void UnderAnX11DisplayTheGlVendorLibraryIsLoadedAndTheConnectionReleased()
    {
        if (!GraphicsDriverPreload.Applies(Environment.GetEnvironmentVariable))
        {
            // Nothing is to be loaded here: starting and releasing is harmless all the same.
            GraphicsDriverPreload.Start();
            GraphicsDriverPreload.Release();
            Assert.False(GraphicsDriverPreload.Loaded);
            return;
        }
        GraphicsDriverPreload.Start();
        GraphicsDriverPreload.Release();
        Assert.True(GraphicsDriverPreload.Loaded, "GLX was not asked about the screen");
        // libglvnd loads the screen's vendor library (Mesa's, or a GPU maker's) only once asked about the screen.
        var maps = File.ReadAllText("/proc/self/maps");
        Assert.Contains("libGLX_", maps);
        // Released twice: the second call finds nothing to close.
        GraphicsDriverPreload.Release();
    }
}
