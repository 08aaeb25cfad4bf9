using Zarvo.Desktop.Audio;
using Zarvo.Desktop.Input;
using Zarvo.Desktop.Rendering;
using Zarvo.Desktop.Window;
using Zarvo.Game;
using Zarvo.Platform;

namespace Zarvo.Desktop.Hosting;

/// <summary>Where the program meets the game's boot and the window.</summary>
internal static class GameSetup
{
    public static void Configure(Engine engine) => GameBoot.Configure(engine, GameBoot.DefaultContentRoot);

    /// <summary>Opens the window (it touches nothing of the engine until it runs, so the game may boot meanwhile).</summary>
    public static IDisposable OpenWindow(FrameDriver driver, HostOptions options)
    {
        DesktopAudio.OpenDeviceAhead();
        var fontRoot = GameBoot.DefaultContentRoot;
        var fonts = Task.Run(() => new FontLibrary(fontRoot));
        var window = new ZarvoWindow(driver, options) { FontsAhead = (fontRoot, fonts) };
        driver.Stats.Startup.Mark("window");
        return window;
    }

    /// <summary>The window with its devices: keyboard, mouse and pads polled before each frame, sound, and the recorder for --record.</summary>
    /// <param name="opened">The window from <see cref="OpenWindow"/>, or null to open it here.</param>
    public static int RunWindow(FrameDriver driver, HostOptions options, IDisposable? opened = null)
    {
        // The first scene's pictures are drawn and readied for upload on the other cores while the
        // window's GL context comes up, so its first frame only uploads them.
        var sprites = new List<Sprite>(driver.Engine.Assets.Loaded<Sprite>());
        _ = Task.Run(() => Parallel.ForEach(sprites, TextureCache.PrepareAhead));
        using var window = (ZarvoWindow?)opened ?? (ZarvoWindow)OpenWindow(driver, options);
        using var devices = DesktopDevices.Create(window, driver.Engine, options);
        driver.Stats.Startup.Mark("input and sound");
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
