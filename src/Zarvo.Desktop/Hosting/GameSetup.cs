using Zarvo.Desktop.Input;
using Zarvo.Desktop.Window;
using Zarvo.Game;
using Zarvo.Platform;

namespace Zarvo.Desktop.Hosting;

/// <summary>Where the program meets the game's boot and the window.</summary>
internal static class GameSetup
{
    public static void Configure(Engine engine) => GameBoot.Configure(engine, GameBoot.DefaultContentRoot);

    /// <summary>The window with its devices: keyboard, mouse and pads polled before each frame, sound, and the recorder for --record.</summary>
    public static int RunWindow(FrameDriver driver, HostOptions options)
    {
        using var window = new ZarvoWindow(driver, options);
        using var devices = DesktopDevices.Create(window, driver.Engine, options);
        window.PollInput = w => driver.DeviceInputThisFrame |= devices.Poll(w.Letterbox, w.IsActive);
        window.Run();
        var code = 0;
        if (window.ScreenshotError is { } error)
        {
            Console.Error.WriteLine("Zarvo: " + error);
            code = 1;
        }
        if (devices.Recorder is { } recorder && !recorder.Save())
        {
            Console.Error.WriteLine("Zarvo: " + (recorder.SaveError ?? $"could not write the recording to {options.RecordFile}"));
            code = 1;
        }
        return code;
    }
}
