using Zarvo.Game;
using Zarvo.Platform;

namespace Zarvo.Desktop.Hosting;

/// <summary>Where the program meets the game's boot and the window.</summary>
internal static class GameSetup
{
    public static void Configure(Engine engine) => GameBoot.Configure(engine, GameBoot.DefaultContentRoot);

    public static int RunWindow(FrameDriver driver, HostOptions options)
    {
        Console.Error.WriteLine("Zarvo: this build has no window yet; run with --headless --frames N");
        return 2;
    }
}
