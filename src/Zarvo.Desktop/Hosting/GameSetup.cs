using Zarvo.Desktop.Window;
using Zarvo.Game;
using Zarvo.Platform;

namespace Zarvo.Desktop.Hosting;

/// <summary>Where the program meets the game's boot and the window.</summary>
internal static class GameSetup
{
    public static void Configure(Engine engine) => GameBoot.Configure(engine, GameBoot.DefaultContentRoot);

    public static int RunWindow(FrameDriver driver, HostOptions options)
    {
        using var window = new ZarvoWindow(driver, options);
        window.Run();
        if (window.ScreenshotError is { } error)
        {
            Console.Error.WriteLine("Zarvo: " + error);
            return 1;
        }
        return 0;
    }
}
