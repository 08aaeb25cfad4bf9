using System.Runtime.CompilerServices;
using System.Runtime.ExceptionServices;
using System.Text;
using Zarvo.Game.Progress;
using Zarvo.Game.Replays;
using Zarvo.Platform;

namespace Zarvo.Desktop.Hosting;

/// <summary>
/// The program from command line to exit code: 0 for a run that ended normally, 2 for a bad
/// argument, input script or content file (one message on standard error, nothing run or
/// written), 1 when the game stopped on an error.
/// </summary>
public static class GameHost
{
    /// <summary>Sets up the game in a fresh engine: assets, scene sources, the build order.</summary>
    public delegate void Boot(Engine engine);

    /// <summary>Runs the window until the driver stops or the player closes it; returns the exit code.</summary>
    public delegate int WindowRunner(FrameDriver driver, HostOptions options);

    /// <param name="crashNotice">How a player at the window hears of a crash; the desktop's message box by default.</param>
    /// <param name="processEnds">The process ends as soon as this returns: the window and its graphics are left to the system.</param>
    public static int Run(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr, Boot? boot = null, WindowRunner? window = null,
        CancellationToken stop = default, CrashNotice? crashNotice = null, bool processEnds = false)
    {
        var startup = new StartupTimeline();
        startup.Mark("runtime");
        HostOptions options;
        InputScript? script = null;
        try
        {
            options = CommandLine.Parse(args);
            if (options.Help)
            {
                stdout.WriteLine(CommandLine.Usage);
                return 0;
            }
            if (options.VerifyFile is { } verify) return Verify(verify, options, stdout, stderr);
            if (options.InputScript is not null) script = InputScript.Load(options.InputScript);
        }
        catch (UsageException e) { return Fail(stderr, e.Message); }
        catch (InputScriptException e) { return Fail(stderr, e.Message); }

        var dataFolder = DataFolder.Resolve(options.DataDir);
        // A replay given as the input of its own scene starts from the state it recorded, with its
        // progress store in memory: the run reproduces the recorded one and saves nothing.
        Replay? replayInput = null;
        PrefsStore prefs = null!;
        Engine engine = null!;
        // The store is written on a thread of its own: a frame that saves does not wait for the disk.
        var prefsWrites = new FileWriteQueue();
        // The saved data and the engine that plays from them; the exit code of a refusal, or null.
        int? OpenSavedData()
        {
            try
            {
                replayInput = options.InputScript is { } inputFile ? ReplayOfScene(inputFile, options.Scene) : null;
            }
            catch (InvalidDataException e)
            {
                // The message names the file and what is wrong with it.
                return Fail(stderr, e.Message);
            }
            try
            {
                prefs = replayInput is null ? PrefsStore.Open(dataFolder) : RunState.Prefs(replayInput);
            }
            catch (InvalidDataException e)
            {
                return Fail(stderr, $"--input '{CommandLine.Shown(options.InputScript ?? "")}': {e.Message}");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return Fail(stderr, $"cannot open the saved data in '{CommandLine.Shown(dataFolder)}': {e.Message}", 1);
            }
            prefs.WriteInBackground(prefsWrites);

            startup.Mark("saved data");
            engine = new Engine(new EngineOptions { Seed = options.Seed, Prefs = prefs, DevMode = options.Dev });
            Utils.UseEngine(engine);
            if (replayInput is not null)
            {
                try { engine.Services.Set(RunState.Settings(replayInput)); }
                catch (InvalidDataException e) { return Fail(stderr, $"--input '{CommandLine.Shown(options.InputScript ?? "")}': {e.Message}"); }
            }
            return null;
        }

        ReplayKeeper? keeper = null;
        // Content, the first scene and the replay keeper; the exit code of a refusal, or null.
        int? BootAndStart()
        {
            try
            {
                (boot ?? GameSetup.Configure)(engine);
                startup.Mark("content");
                // The next scene and the menu are built a little each frame: no stall at the switch.
                Zarvo.Game.GameBoot.ReadyScenesAhead(engine);
                var first = options.Scene ?? engine.Scenes.NameOfBuildIndex(0)
                    ?? throw new ContentException("the build order is empty: there is no first scene to start");
                if (!engine.Scenes.Exists(first))
                    return Fail(stderr, UnknownScene(first, engine.Scenes));
                keeper = ReplayKeeper.Install(engine, replayInput is null ? Path.Combine(dataFolder, "replays") : null, options.Seed, writeInBackground: true);
                if (replayInput is not null)
                {
                    RunState.Apply(engine, replayInput);
                    engine.Log.Write($"Playing the replay {options.InputScript} from the state it recorded; nothing is saved");
                }
                engine.Scenes.LoadImmediately(first);
                startup.Mark("first scene");
                return null;
            }
            catch (ContentException e) { return Fail(stderr, e.Message); }
            catch (InvalidDataException e) { return Fail(stderr, $"--input '{CommandLine.Shown(options.InputScript ?? "")}': {e.Message}"); }
        }

        IDisposable? openedWindow = null;
        object? devicesAhead = null;
        ExceptionDispatchInfo? openFailure = null;
        int? refused;
        if (!options.Headless && window is null)
        {
            // The window and its graphics device open on this thread while the saved data are read
            // and the game boots on another core: the window needs nothing of them until it runs.
            // The boot has a thread of its own: the first task would set up the thread pool here,
            // which takes longer than starting one thread; the boot thread starts the pool's work.
            // Once booted, that thread also makes the window's input and sound while this one makes
            // the graphics device.
            int? bootRefusal = null;
            ExceptionDispatchInfo? bootFailure = null;
            IDisposable? madeWindow = null;
            using var windowMade = new ManualResetEventSlim();
            var booting = new Thread(() =>
            {
                try
                {
                    StartWindowWorkAhead();
                    bootRefusal = OpenSavedData() ?? BootAndStart();
                    if (bootRefusal is not null) return;
                    PrepareFirstPictures(engine);
                    windowMade.Wait();
                    if (madeWindow is { } made) devicesAhead = PrepareDevices(made, engine, options, startup);
                }
                catch (Exception e) { bootFailure = ExceptionDispatchInfo.Capture(e); }
            })
            { Name = "Zarvo boot", IsBackground = true };
            booting.Start();
            try
            {
                madeWindow = CreateWindow(options, startup);
                openedWindow = madeWindow;
            }
            catch (Exception e) { openFailure = ExceptionDispatchInfo.Capture(e); }
            finally { windowMade.Set(); }
            if (openedWindow is not null)
            {
                try { CreateDevice(openedWindow, startup); }
                catch (Exception e)
                {
                    openFailure = ExceptionDispatchInfo.Capture(e);
                    openedWindow = null;
                }
            }
            booting.Join();
            bootFailure?.Throw();
            refused = bootRefusal;
            if (refused is not null || openFailure is not null) (devicesAhead as IDisposable)?.Dispose();
            if (refused is not null) openedWindow?.Dispose();
        }
        else refused = OpenSavedData() ?? BootAndStart();
        if (refused is int refusal) return refusal;
        var driver = new FrameDriver(engine, script is null ? null : new InputScriptPlayer(script, engine), options.Frames, stop);
        driver.Stats.Startup = startup;

        LogFileWriter? logFile = null;
        if (options.LogFile is { } logPath)
        {
            if (options.LogToStdout) engine.Log.SetSink(stdout);
            else
            {
                try
                {
                    logFile = new LogFileWriter(new FileStream(logPath, FileMode.Create, FileAccess.Write, FileShare.Read));
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    (devicesAhead as IDisposable)?.Dispose();
                    return Fail(stderr, $"--log '{CommandLine.Shown(logPath)}': cannot write the log: {e.Message}");
                }
                engine.Log.SetSink(logFile);
            }
            // The lines of the first scene's start were kept in memory until the log had a place to go.
            foreach (var line in engine.Log.Lines) ((TextWriter?)logFile ?? stdout).WriteLine(line);
        }

        int code;
        // What the crash box says; it is shown once everything is saved, since it waits for the player.
        string? crashText = null;
        try
        {
            openFailure?.Throw();
            code = options.Headless ? RunHeadless(driver) : RunWindow(window, driver, options, openedWindow, processEnds, devicesAhead);
        }
        catch (Exception e)
        {
            stderr.WriteLine($"Zarvo: the game stopped on an error in frame {engine.Time.FrameCount}: {e}");
            var report = CrashReport.Write(dataFolder, e, engine, keeper, DateTime.UtcNow, out var problem);
            stderr.WriteLine(report is not null
                ? $"Zarvo: a crash report, with the replay that leads to the error, is in {report}"
                : $"Zarvo: the crash report could not be written to {dataFolder}: {problem}");
            crashText = CrashNotice.Text(e, report, dataFolder, problem);
            code = 1;
        }
        finally
        {
            try
            {
                // A scene being built ahead has its own thread: it is stopped, not left waiting.
                engine.Scenes.DropAhead();
                keeper?.Shutdown();
            }
            finally
            {
                // Saved on exit whatever happened (even if the replays' writer failed to close): the
                // store itself is always consistent, and the saves still queued reach the disk.
                if (prefs.IsDirty) prefs.Save();
                prefs.Flush();
                prefsWrites.Dispose();
            }
            // Volumes wait for a slider to rest before they are written; a run that ends first writes them now.
            engine.Services.Get<AudioMixer>()?.FlushSettings();
            engine.Services.Get<PlayerSettings>()?.SaveIfChanged(engine.Log);
            engine.Log.SetSink(null);
            if (logFile is not null) logFile.Dispose();
            else stdout.Flush();
        }
        if (logFile?.Failure is { } logFailure)
        {
            stderr.WriteLine($"Zarvo: --log '{CommandLine.Shown(options.LogFile!)}': the log stopped when a write failed: {CommandLine.Shown(logFailure)}");
            code = code == 0 ? 1 : code;
        }
        if (prefs.IsDirty)
        {
            // The progress of this run is not on the disk: say so rather than exit as if all were well.
            stderr.WriteLine($"Zarvo: the saved data could not be written to {prefs.FilePath}; this run's progress is lost");
            code = code == 0 ? 1 : code;
        }

        if (options.DumpPrefs) stdout.Write(prefs.ToJson());
        if (options.Stats) stderr.Write(driver.Stats.Format());
        // Started from a launcher there is no terminal: the player would only see the window vanish.
        if (crashText is not null) (crashNotice ?? CrashNotice.Desktop).TryShow(options, driver.WindowShown, crashText);
        return code;
    }

    private static int Verify(string file, HostOptions options, TextWriter stdout, TextWriter stderr)
    {
        if (options.LogFile is null || options.LogToStdout) return VerifyCommand.Run(file, stdout, stderr, options.LogToStdout ? stdout : null);
        try
        {
            using var log = new StreamWriter(new FileStream(options.LogFile, FileMode.Create, FileAccess.Write, FileShare.Read), new UTF8Encoding(false)) { NewLine = "\n" };
            return VerifyCommand.Run(file, stdout, stderr, log);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Fail(stderr, $"--log '{CommandLine.Shown(options.LogFile)}': cannot write the log: {e.Message}");
        }
    }

    /// <summary>
    /// The replay the input script is, when it is one of this scene. A file that starts as a replay
    /// but is cut short, edited or damaged is refused (<see cref="InvalidDataException"/>): played
    /// as a bare script it would run a different game against the player's own saves.
    /// </summary>
    private static Replay? ReplayOfScene(string path, string? scene)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The script was read a moment ago; if it cannot be read again it plays as that script.
            return null;
        }
        if (!Replay.LooksLikeReplay(Encoding.UTF8.GetString(bytes, 0, Math.Min(bytes.Length, 64)))) return null;
        var replay = Replay.Parse(bytes, path);
        // A replay of another scene is tried there as the input script it also is.
        return replay.Scene == scene ? replay : null;
    }

    /// <summary>Exactly one engine frame per step, as fast as it goes: the same script and seed give the same run.</summary>
    private static int RunHeadless(FrameDriver driver)
    {
        while (driver.Running) driver.Step();
        return 0;
    }

    // Kept out of line so a headless run never loads the window's assemblies.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int RunWindow(WindowRunner? window, FrameDriver driver, HostOptions options, IDisposable? opened, bool processEnds, object? devicesAhead) =>
        window is not null ? window(driver, options) : GameSetup.RunWindow(driver, options, opened, processEnds, devicesAhead);

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void PrepareFirstPictures(Engine engine) => GameSetup.PrepareFirstPictures(engine);

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void StartWindowWorkAhead() => GameSetup.StartWindowWorkAhead();

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static IDisposable CreateWindow(HostOptions options, StartupTimeline startup) => GameSetup.CreateWindow(options, startup);

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void CreateDevice(IDisposable window, StartupTimeline startup) => GameSetup.CreateDevice(window, startup);

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static object PrepareDevices(IDisposable window, Engine engine, HostOptions options, StartupTimeline startup) =>
        GameSetup.PrepareDevices(window, engine, options, startup);

    /// <summary>One line: the scenes of the build order, then the samples and demos that can be started too.</summary>
    private static string UnknownScene(string name, SceneManager scenes)
    {
        var message = $"--scene '{CommandLine.Shown(name)}': no such scene (known scenes: {string.Join(", ", scenes.BuildOrder)}";
        var others = scenes.ScenesOutsideBuildOrder();
        return others.Count == 0 ? message + ")" : message + $"; also: {string.Join(", ", others)})";
    }

    private static int Fail(TextWriter stderr, string message, int code = 2)
    {
        // A system message may quote a long path once more: the line stays readable.
        stderr.WriteLine("Zarvo: " + MessageText.Shown(message, 600));
        return code;
    }
}
