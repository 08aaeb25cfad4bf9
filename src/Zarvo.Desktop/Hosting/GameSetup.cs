using Zarvo.Platform;

namespace Zarvo.Desktop.Hosting;

/// <summary>Where the program meets the game's boot and the window.</summary>
internal static class GameSetup
{
    public static void Configure(Engine engine) =>
        throw new ContentException("this build has no game content wired in yet (the game's boot is missing)");

    public static int RunWindow(FrameDriver driver, HostOptions options)
    {
        Console.Error.WriteLine("Zarvo: this build has no window yet; run with --headless --frames N");
        return 2;
    }
}
