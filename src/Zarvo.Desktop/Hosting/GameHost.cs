using System.Runtime.CompilerServices;
using System.Text;
using Zarvo.Game.Progress;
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

    public static int Run(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr, Boot? boot = null, WindowRunner? window = null,
        CancellationToken stop = default)
    {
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
            if (options.InputScript is not null) script = InputScript.Load(options.InputScript);
        }
        catch (UsageException e) { return Fail(stderr, e.Message); }
        catch (InputScriptException e) { return Fail(stderr, e.Message); }

        PrefsStore prefs;
        try
        {
            prefs = PrefsStore.Open(DataFolder.Resolve(options.DataDir));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Fail(stderr, $"cannot open the saved data in '{DataFolder.Resolve(options.DataDir)}': {e.Message}", 1);
        }

        var engine = new Engine(new EngineOptions { Seed = options.Seed, Prefs = prefs, DevMode = options.Dev });
        Utils.UseEngine(engine);
        try
        {
            (boot ?? GameSetup.Configure)(engine);
            var first = options.Scene ?? engine.Scenes.NameOfBuildIndex(0)
                ?? throw new ContentException("the build order is empty: there is no first scene to start");
            if (!engine.Scenes.Exists(first))
                return Fail(stderr, $"--scene '{CommandLine.Shown(first)}': no such scene (known scenes: {string.Join(", ", engine.Scenes.BuildOrder)})");
            engine.Scenes.LoadImmediately(first);
        }
        catch (ContentException e) { return Fail(stderr, e.Message); }

        TextWriter? logFile = null;
        if (options.LogFile is { } logPath)
        {
            if (options.LogToStdout) engine.Log.SetSink(stdout);
            else
            {
                try
                {
                    logFile = new StreamWriter(new FileStream(logPath, FileMode.Create, FileAccess.Write, FileShare.Read), new UTF8Encoding(false)) { NewLine = "\n" };
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    return Fail(stderr, $"--log '{logPath}': cannot write the log: {e.Message}");
                }
                engine.Log.SetSink(logFile);
            }
            // The lines of the first scene's start were kept in memory until the log had a place to go.
            foreach (var line in engine.Log.Lines) (logFile ?? stdout).WriteLine(line);
        }

        var driver = new FrameDriver(engine, script is null ? null : new InputScriptPlayer(script, engine), options.Frames, stop);
        int code;
        try
        {
            code = options.Headless ? RunHeadless(driver) : RunWindow(window, driver, options);
        }
        catch (Exception e)
        {
            stderr.WriteLine($"Zarvo: the game stopped on an error in frame {engine.Time.FrameCount}: {e}");
            code = 1;
        }
        finally
        {
            // Saved on exit whatever happened: the store itself is always consistent.
            if (prefs.IsDirty) prefs.Save();
            engine.Log.SetSink(null);
            if (logFile is not null) logFile.Dispose();
            else stdout.Flush();
        }
        if (prefs.IsDirty)
        {
            // The progress of this run is not on the disk: say so rather than exit as if all were well.
            stderr.WriteLine($"Zarvo: the saved data could not be written to {prefs.FilePath}; this run's progress is lost");
            code = code == 0 ? 1 : code;
        }

        if (options.DumpPrefs) stdout.Write(prefs.ToJson());
        if (options.Stats) stderr.Write(driver.Stats.Format());
        return code;
    }

    /// <summary>Exactly one engine frame per step, as fast as it goes: the same script and seed give the same run.</summary>
    private static int RunHeadless(FrameDriver driver)
    {
        while (driver.Running) driver.Step();
        return 0;
    }

    // Kept out of line so a headless run never loads the window's assemblies.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int RunWindow(WindowRunner? window, FrameDriver driver, HostOptions options) =>
        (window ?? GameSetup.RunWindow)(driver, options);

    private static int Fail(TextWriter stderr, string message, int code = 2)
    {
        stderr.WriteLine("Zarvo: " + message);
        return code;
    }
}
