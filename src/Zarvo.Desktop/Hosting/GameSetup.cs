using System.Runtime.ExceptionServices;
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

    private static readonly Lock s_aheadLock = new();
    private static (string Root, Task<FontLibrary> Fonts)? s_fontsAhead;

    /// <summary>
    /// Starts what the window will want and that needs neither the window nor the engine: the
    /// sound device opens and the fonts are read on other cores. Called from the boot's thread, so
    /// the window's thread goes straight to opening the window.
    /// </summary>
    public static void StartWindowWorkAhead()
    {
        DesktopAudio.OpenDeviceAhead();
        var fontRoot = GameBoot.DefaultContentRoot;
        lock (s_aheadLock) s_fontsAhead ??= (fontRoot, Task.Run(() => new FontLibrary(fontRoot)));
    }

    /// <summary>Opens the window and makes its graphics device (neither touches the engine, so the game may boot meanwhile).</summary>
    public static IDisposable OpenWindow(HostOptions options, StartupTimeline startup)
    {
        var window = CreateWindow(options, startup);
        CreateDevice(window, startup);
        return window;
    }

    /// <summary>Opens the window, hidden until it runs.</summary>
    public static IDisposable CreateWindow(HostOptions options, StartupTimeline startup)
    {
        var window = new ZarvoWindow(options);
        startup.Mark("window");
        return window;
    }

    /// <summary>Makes the window's graphics device on this thread, the window's; a window whose device fails is disposed.</summary>
    public static void CreateDevice(IDisposable opened, StartupTimeline startup)
    {
        var window = (ZarvoWindow)opened;
        try { window.CreateDeviceAhead(); }
        catch
        {
            window.Dispose();
            throw;
        }
        startup.Mark("graphics device");
    }

    /// <summary>
    /// The window's devices (keyboard and mouse hooks, sound, the recorder for --record), made on
    /// the boot's thread while the window's thread makes the graphics device: none of them needs
    /// it. A failure is kept for the run to meet, as it would have met it making them itself.
    /// </summary>
    public static object PrepareDevices(IDisposable window, Engine engine, HostOptions options, StartupTimeline startup)
    {
        try
        {
            var devices = DesktopDevices.Create((ZarvoWindow)window, engine, options);
            startup.Mark("input and sound");
            return devices;
        }
        catch (Exception e) { return ExceptionDispatchInfo.Capture(e); }
    }

    /// <summary>
    /// The first scene's pictures are drawn and readied for upload on the other cores as soon as
    /// the game has booted, while the window's device comes up, so its first frame only uploads them.
    /// </summary>
    public static void PrepareFirstPictures(Engine engine)
    {
        var sprites = new List<Sprite>(engine.Assets.Loaded<Sprite>());
        _ = Task.Run(() => Parallel.ForEach(sprites, TextureCache.PrepareAhead));
        MeasureFirstTexts(engine);
    }

    /// <summary>
    /// The first scene's texts are measured once with the fonts read ahead, on the boot's thread:
    /// the font system looks up each letter's shape and spacing the first time it meets it, which
    /// the window's thread would otherwise do while it lays out its first frame. Nothing is drawn,
    /// so the fonts' atlas fills in the order the frame draws, as it always did.
    /// </summary>
    private static void MeasureFirstTexts(Engine engine)
    {
        (string Root, Task<FontLibrary> Fonts)? ahead;
        lock (s_aheadLock) ahead = s_fontsAhead;
        var root = engine.Assets.ContentRoot ?? Path.Combine(AppContext.BaseDirectory, "content");
        if (ahead is not { } fonts || fonts.Root != root) return;
        FontLibrary library;
        try { library = fonts.Fonts.GetAwaiter().GetResult(); }
        catch (Exception) { return; } // The window reads the fonts itself, and reports what is wrong.
        var texts = new List<Text>();
        engine.FindComponents(texts);
        foreach (var text in texts)
        {
            if (!string.IsNullOrEmpty(text.text)) library.Get(text.fontSize, text.bold).MeasureString(text.text);
        }
    }

    /// <summary>The window with its devices: keyboard, mouse and pads polled before each frame, sound, and the recorder for --record.</summary>
    /// <param name="opened">The window from <see cref="OpenWindow"/>, or null to open it here.</param>
    /// <param name="processEnds">The process ends right after: the window's graphics are not taken down one by one.</param>
    /// <param name="devicesAhead">What <see cref="PrepareDevices"/> gave for this window, or null to make the devices here.</param>
    public static int RunWindow(FrameDriver driver, HostOptions options, IDisposable? opened = null, bool processEnds = false, object? devicesAhead = null)
    {
        if (opened is null)
        {
            StartWindowWorkAhead();
            PrepareFirstPictures(driver.Engine);
        }
        var window = (ZarvoWindow?)opened ?? (ZarvoWindow)OpenWindow(options, driver.Stats.Startup);
        lock (s_aheadLock)
        {
            window.FontsAhead = s_fontsAhead;
            s_fontsAhead = null;
        }
        window.LeftToProcessEnd = processEnds;
        try { return RunIn(window, driver, options, devicesAhead); }
        finally
        {
            if (!processEnds) window.Dispose();
        }
    }

    private static int RunIn(ZarvoWindow window, FrameDriver driver, HostOptions options, object? devicesAhead)
    {
        window.Attach(driver);
        (devicesAhead as ExceptionDispatchInfo)?.Throw();
        using var devices = devicesAhead as DesktopDevices ?? DesktopDevices.Create(window, driver.Engine, options);
        devices.Audio.LeaveDeviceToProcessEnd = window.LeftToProcessEnd;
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
