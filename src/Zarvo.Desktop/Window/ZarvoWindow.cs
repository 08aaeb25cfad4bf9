using System.Diagnostics;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Microsoft.Xna.Framework.Input;
using Zarvo.Desktop.Hosting;
using Zarvo.Desktop.Rendering;
using Zarvo.Platform;

namespace Zarvo.Desktop.Window;

/// <summary>
/// The game's window. Each frame: poll the devices, step the game once, draw the world through the
/// main camera and the controls on top into the 1280×720 logical screen, then show that screen
/// letterboxed in the window. F11 or Alt+Enter toggle full screen, F3 the debug overlay. While the
/// window is not focused the game does not advance (runs bounded by --frames always advance, so
/// they finish under a virtual screen too). Such runs go as fast as they can unless --paced asks
/// for the real frame rate; every other run is paced by a <see cref="FrameClock"/>, which sleeps
/// between frames. With --screenshot the last frame is saved as a PNG.
/// </summary>
public sealed class ZarvoWindow : Microsoft.Xna.Framework.Game
{
    public const string Title = "Zarvo";
    private const int LogicalWidth = (int)Platform.Camera.ScreenWidth;
    private const int LogicalHeight = (int)Platform.Camera.ScreenHeight;

    private IFrameDriver _driver = null!;
    private readonly HostOptions _options;
    private readonly GraphicsDeviceManager _graphics;
    private readonly bool _unattended;
    private readonly FrameClock? _clock;
    private bool _waited;
    private readonly Stopwatch _frameTimer = new();
    // When this frame's draw began, for --stats: a draw that stalls (a shader built, a picture uploaded) is a dropped frame too.
    private long _drawStarted;
    private RenderTarget2D? _screen;
    private SpriteBatch? _batch;
    private TextureCache? _textures;
    private TexturesAhead? _texturesAhead;
    private WorldRenderer? _world;
    private UiRenderer? _ui;
    private DebugOverlay? _overlay;
    private FontLibrary? _fonts;
    private KeyboardState _previousKeys;
    private int _appliedFrameRate;
    private int _appliedVSync = -1;
    private int _appliedSettings = -1;
    private bool _finished;
    private Task<byte[]>? _icon;

    /// <summary>Called once per frame before the game steps, to read the keyboard, mouse and pads into the engine.</summary>
    public Action<ZarvoWindow>? PollInput { get; set; }

    /// <summary>The fonts, read on another core while the window opens (used when they are of the game's content folder).</summary>
    public (string Root, Task<FontLibrary> Fonts)? FontsAhead { get; set; }

    /// <summary>
    /// Set when the process ends right after the window closes: its textures, fonts and device are
    /// then left for the system to take back with the process, which it does far sooner.
    /// </summary>
    public bool LeftToProcessEnd { get; set; }

    /// <summary>Frames stepped so far by this window.</summary>
    public long FramesStepped { get; private set; }

    /// <summary>Set when saving the screenshot failed: the message to report.</summary>
    public string? ScreenshotError { get; private set; }

    public Engine Engine => _driver.Engine;

    /// <summary>The current window-to-logical-screen fit.</summary>
    public Letterbox Letterbox => new(Math.Max(1, GraphicsDevice.PresentationParameters.BackBufferWidth), Math.Max(1, GraphicsDevice.PresentationParameters.BackBufferHeight));

    /// <summary>Opens the window (hidden until it runs); the game that plays in it is given by <see cref="Attach"/>.</summary>
    public ZarvoWindow(HostOptions options)
    {
        _options = options;
        _unattended = options.Frames.HasValue;
        // A bounded run goes as fast as it can (its frames are fixed-length game time anyway),
        // unless it is to be paced like a player's window.
        _clock = _unattended && !options.Paced ? null : new FrameClock();
        _graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = LogicalWidth,
            PreferredBackBufferHeight = LogicalHeight,
            HardwareModeSwitch = false,
            GraphicsProfile = GraphicsProfile.HiDef,
            SynchronizeWithVerticalRetrace = _clock is not null,
        };
        IsMouseVisible = true;
        // MonoGame's fixed step spins; the clock sleeps instead.
        IsFixedTimeStep = false;
        // A bounded run may never get the focus under a virtual screen: it keeps its pace.
        InactiveSleepTime = _unattended ? TimeSpan.Zero : TimeSpan.FromMilliseconds(100);
        Window.AllowUserResizing = true;
        Window.Title = Title;
        // The frame rate and vertical sync follow the game from LoadContent on: the game may still
        // be booting while the window opens, so nothing of the engine is read here.
    }

    /// <summary>The game to step and draw: given once it has booted, before <see cref="Microsoft.Xna.Framework.Game.Run()"/>.</summary>
    public void Attach(IFrameDriver driver) => _driver = driver;

    /// <summary>
    /// Makes the graphics device now, on this thread (the one that runs the window), before the
    /// game is ready: the device needs nothing of the engine, so it comes up while the game boots.
    /// </summary>
    public void CreateDeviceAhead()
    {
        if (_graphics.GraphicsDevice is null) ((IGraphicsDeviceManager)_graphics).CreateDevice();
    }

    protected override void LoadContent()
    {
        Startup?.Mark("graphics device");
        var device = GraphicsDevice;
        // The logical screen's target is made when first needed (a window of another size, a
        // screenshot): a window of exactly the logical size draws straight to its back buffer.
        _batch = new SpriteBatch(device);
        _textures = new TextureCache(device);
        _texturesAhead = new TexturesAhead(_textures);
        var fontRoot = Engine.Assets.ContentRoot ?? Path.Combine(AppContext.BaseDirectory, "content");
        _fonts = FontsAhead is { } ahead && ahead.Root == fontRoot ? ahead.Fonts.GetAwaiter().GetResult() : new FontLibrary(fontRoot);
        // ZARVO_KEEP_PICTURES=0 draws every layer and control afresh each frame, to compare
        // against: what is kept as a picture must come out the same.
        var keep = Environment.GetEnvironmentVariable("ZARVO_KEEP_PICTURES") != "0";
        _world = new WorldRenderer(device, _textures) { KeepStillLayers = keep };
        // ZARVO_FOLD_DIMS=0 draws a pop-up's dim as a quad over the whole screen, to compare against.
        _ui = new UiRenderer(_batch, _textures, _fonts, keepStill: keep, foldDims: Environment.GetEnvironmentVariable("ZARVO_FOLD_DIMS") != "0");
        _overlay = new DebugOverlay(_batch, _textures, _fonts);
        Window.Title = Title;
        // The icon is drawn on another core and given to the window once ready: the first frame does not wait for it.
        var emblem = Engine.Assets.Get<Sprite>(WindowIcon.SpriteName);
        _icon = Task.Run(() => WindowIcon.Render(emblem));
        ApplyPlayerSettings();
        ApplyFrameRate();
        Startup?.Mark("fonts and icon");
    }

    private StartupTimeline? Startup => (_driver as FrameDriver)?.Stats.Startup;

    protected override void UnloadContent()
    {
        if (LeftToProcessEnd) return;
        _world?.Dispose();
        _ui?.Dispose();
        _textures?.Dispose();
        _fonts?.Dispose();
        _batch?.Dispose();
        _screen?.Dispose();
    }

    protected override void Update(GameTime gameTime)
    {
        // The wait usually comes right after the last frame was shown, so input is read fresh.
        if (_clock is not null && !_waited) _clock.WaitForFrame();
        _waited = false;
        _frameTimer.Restart();
        if (_icon is { IsCompleted: true } icon)
        {
            _icon = null;
            WindowIcon.Apply(Window.Handle, icon.GetAwaiter().GetResult());
        }
        HandleWindowKeys();
        if (_finished) return;
        if (!_driver.Running)
        {
            Finish();
            return;
        }
        if (!IsActive && !_unattended)
        {
            // Not focused: hold the game where it is (the picture is still drawn now and then,
            // so a resized or uncovered window shows it), and owe nothing for the time away.
            _clock?.Reset();
            return;
        }
        // Behind its pace, the window steps the frames it owes before it draws again.
        var frames = _clock?.TakeDueFrames() ?? 1;
        for (var i = 0; i < frames && !_finished; i++)
        {
            PollInput?.Invoke(this);
            _driver.Step();
            FramesStepped++;
            if (FramesStepped == 1) Startup?.Mark("first frame");
            ApplyPlayerSettings();
            ApplyFrameRate();
            if (Engine.Application.QuitRequested || !_driver.Running) _finished = true;
        }
    }

    protected override void EndDraw()
    {
        base.EndDraw();
        if (_driver is FrameDriver timed && _drawStarted != 0) timed.Stats.AddDraw(_drawStarted, Stopwatch.GetTimestamp(), timed.Stats.Frames);
        if (FirstFrameShownAt is null) FirstFrameOnScreen();
        if (_clock is null || _finished) return;
        _clock.WaitForFrame();
        _waited = true;
    }

    private void HandleWindowKeys()
    {
        var keys = Keyboard.GetState();
        bool Went(Keys k) => keys.IsKeyDown(k) && !_previousKeys.IsKeyDown(k);
        var alt = keys.IsKeyDown(Keys.LeftAlt) || keys.IsKeyDown(Keys.RightAlt);
        if (IsActive && (Went(Keys.F11) || (alt && Went(Keys.Enter))))
        {
            // Remembered as the player's choice, as if made on the settings screen.
            var settings = PlayerSettings.Of(Engine);
            settings.fullScreen = !_graphics.IsFullScreen;
        }
        if (IsActive && Went(Keys.F3) && _overlay is not null) _overlay.Visible = !_overlay.Visible;
        _previousKeys = keys;
    }

    public void ToggleFullScreen()
    {
        _graphics.HardwareModeSwitch = false;
        _graphics.ToggleFullScreen();
    }

    /// <summary>Follows the player's full-screen setting whenever a setting changes (and once at start); vertical sync follows in <see cref="ApplyFrameRate"/>.</summary>
    private void ApplyPlayerSettings()
    {
        var settings = PlayerSettings.Of(Engine);
        if (settings.Version == _appliedSettings) return;
        _appliedSettings = settings.Version;
        // A run bounded by --frames keeps to its window: it may run under a virtual screen.
        if (!_unattended && settings.fullScreen != _graphics.IsFullScreen) ToggleFullScreen();
    }

    /// <summary>Follows the frame rate and vertical sync the game asks for.</summary>
    private void ApplyFrameRate()
    {
        var time = _driver.Engine.Time;
        var rate = time.EffectiveFrameRate;
        if (rate != _appliedFrameRate)
        {
            _appliedFrameRate = rate;
            TargetElapsedTime = TimeSpan.FromTicks(TimeSpan.TicksPerSecond / Math.Max(1, rate));
            if (_clock is not null) _clock.FrameRate = rate;
        }
        // The player's setting decides; the game's own request (none, from boot) is the default.
        var vsync = _clock is null ? 0 : PlayerSettings.Of(Engine).verticalSync ? 1 : Math.Min(1, Math.Max(0, time.VSyncCount));
        if (vsync != _appliedVSync)
        {
            _appliedVSync = vsync;
            // Applying changes resets the device's presentation: not done for the setting it was made with.
            if (_graphics.SynchronizeWithVerticalRetrace != vsync > 0)
            {
                _graphics.SynchronizeWithVerticalRetrace = vsync > 0;
                if (_graphics.GraphicsDevice is not null) _graphics.ApplyChanges();
            }
        }
    }

    protected override void Draw(GameTime gameTime)
    {
        _drawStarted = Stopwatch.GetTimestamp();
        // SDL shows the window after the first update, before the first draw.
        _driver.WindowShown = true;
        // Not before the first frame is on screen: that one has to get there soonest.
        if (FirstFrameShownAt is not null) _texturesAhead?.Run(Engine);
        // A window of exactly the logical size shows the frame as drawn: no screen-sized copy.
        var pp = GraphicsDevice.PresentationParameters;
        if (pp.BackBufferWidth == LogicalWidth && pp.BackBufferHeight == LogicalHeight) RenderScreen();
        else
        {
            RenderLogicalScreen();
            Present();
        }
        _overlay?.AddFrameTime((float)_frameTimer.Elapsed.TotalMilliseconds);
        if (_finished) Finish();
        base.Draw(gameTime);
    }

    /// <summary>Draws the current frame (world, controls, overlay) into the logical screen target.</summary>
    public void RenderLogicalScreen()
    {
        var device = GraphicsDevice;
        _screen ??= new RenderTarget2D(device, LogicalWidth, LogicalHeight, false, SurfaceFormat.Color, DepthFormat.None, 0, RenderTargetUsage.PreserveContents);
        device.SetRenderTarget(_screen);
        RenderScreen(_screen);
        device.SetRenderTarget(null);
    }

    /// <summary>When (in UTC) the first frame was shown on screen (--stats tells how long after the program started).</summary>
    public DateTime? FirstFrameShownAt { get; private set; }

    /// <summary>The first frame has just been handed to the screen.</summary>
    private void FirstFrameOnScreen()
    {
        // UTC, and the process's start looked up only when --stats prints it: the local time
        // zone and the process table are not read while the first frame is on its way.
        FirstFrameShownAt = DateTime.UtcNow;
        if (_driver is FrameDriver driver) driver.Stats.FirstFrameOnScreenAt = FirstFrameShownAt;
        Startup?.Mark("drawn");
        // The texels readied ahead for pictures this frame did not show are not kept.
        TextureCache.DropPreparedAhead();
    }

    /// <summary>Draws the frame into the current target, which is the logical screen's size.</summary>
    private void RenderScreen(RenderTarget2D? target = null)
    {
        var background = WorldRenderer.Background(Engine);
        // Controls that hide the whole screen behind an opaque picture (a story page, a dimmed
        // menu) leave nothing of the world or of the controls beneath them to draw. The pictures
        // of still controls are drawn here too, before the frame is cleared.
        var cover = _ui!.PrepareAndFindCover(Engine, target);
        // A pop-up's dim is folded into all beneath it, the background too.
        var fold = _ui.Fold;
        GraphicsDevice.Clear(fold.Over(background));
        if (cover < 0) _world!.Draw(Engine, target, background, _ui.KeptAreas, fold);
        else _world!.Skip();
        _ui.Draw(Engine, cover < 0 ? 0 : cover);
        _overlay!.Draw(Engine, _world.Queue, _world.Batch.DrawCalls);
    }

    private void Present()
    {
        var device = GraphicsDevice;
        device.Clear(Microsoft.Xna.Framework.Color.Black);
        var box = Letterbox;
        var (x, y, w, h) = box.Viewport;
        if (w <= 0 || h <= 0) return;
        _batch!.Begin(SpriteSortMode.Deferred, BlendState.Opaque, SamplerState.LinearClamp, DepthStencilState.None, RasterizerState.CullNone);
        _batch.Draw(_screen, new Rectangle(x, y, w, h), Microsoft.Xna.Framework.Color.White);
        _batch.End();
    }

    /// <summary>
    /// Saves the logical screen as it stands (the last drawn frame) as a PNG. Reads the render
    /// target, not the back buffer, so it works with no display at all.
    /// </summary>
    public void SaveScreenshot(string file)
    {
        if (_screen is null) RenderLogicalScreen();
        var pixels = ReadScreen();
        var rgba = new byte[pixels.Length * 4];
        for (var i = 0; i < pixels.Length; i++)
        {
            // The target holds opaque pixels; write them as they are.
            var c = pixels[i];
            rgba[i * 4] = c.R;
            rgba[i * 4 + 1] = c.G;
            rgba[i * 4 + 2] = c.B;
            rgba[i * 4 + 3] = 255;
        }
        PngWriter.Write(file, LogicalWidth, LogicalHeight, rgba);
    }

    /// <summary>The logical screen's pixels once the GPU has finished drawing them.</summary>
    private Microsoft.Xna.Framework.Color[] ReadScreen()
    {
        var pixels = new Microsoft.Xna.Framework.Color[LogicalWidth * LogicalHeight];
        if (GpuFinish.Wait())
        {
            _screen!.GetData(pixels);
            return pixels;
        }
        // Without a way to wait, read until two reads agree: the picture has settled.
        var check = new Microsoft.Xna.Framework.Color[pixels.Length];
        _screen!.GetData(pixels);
        for (var attempt = 0; attempt < 20; attempt++)
        {
            Thread.Sleep(20);
            _screen.GetData(check);
            if (check.AsSpan().SequenceEqual(pixels)) break;
            (pixels, check) = (check, pixels);
        }
        return pixels;
    }

    /// <summary>Closed by the player: the screenshot asked for is of the last frame shown.</summary>
    protected override void OnExiting(object sender, ExitingEventArgs args)
    {
        TakeScreenshotOnce();
        base.OnExiting(sender, args);
    }

    private void Finish()
    {
        TakeScreenshotOnce();
        Exit();
    }

    private void TakeScreenshotOnce()
    {
        if (_options.ScreenshotFile is { } file && ScreenshotError is null && !_shotTaken && _batch is not null)
        {
            _shotTaken = true;
            try
            {
                RenderLogicalScreen();
                SaveScreenshot(file);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                ScreenshotError = $"Could not save the screenshot to {file}: {e.Message}";
            }
        }
    }

    private bool _shotTaken;
}
