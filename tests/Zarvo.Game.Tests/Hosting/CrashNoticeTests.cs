/*
 * Checks when the crash box appears, what it says and what is on disk by then. The theory asks
 * TryShow directly with a made-up environment; other tests throw inside the window loop given to
 * GameHost.Run and look at the exit code, standard error and data folder. The box is a callback,
 * so no real dialog opens. Utils.Store is static, so it is cleared around each test and the class
 * sits in the GameStatics collection.
 */
using Zarvo.Desktop.Hosting;
using Zarvo.Game.Progress;
using Zarvo.Platform;

namespace Zarvo.Game.Tests.Hosting;

[Collection("GameStatics")]
public sealed class CrashNoticeTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so each has its own folder and an empty _shown.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("zarvo-notice-").FullName;
    private readonly List<(string Title, string Text)> _shown = [];

    public CrashNoticeTests() => Utils.Store = null;

    public void Dispose()
    {
        Utils.Store = null;
        Directory.Delete(_dir, recursive: true);
    }

    /// <summary>
    /// An absent name gives null, the value of a default tuple, while NAME= gives an empty string,
    /// so the rows can test both forms.
    /// </summary>
    private static Func<string, string?> Env(params (string Name, string Value)[] vars) =>
        name => vars.FirstOrDefault(v => v.Name == name).Value;

    private static readonly HostOptions Attended = new();

    /// <summary>
    /// The box is due only when the window was shown, the run has no frame bound, CI is unset or
    /// empty, the driver is neither offscreen nor dummy, and a display is named where one is
    /// needed. The Dummy row has a capital, so the driver's name must match in any case.
    /// </summary>
    public static TheoryData<string, HostOptions, bool, string[], bool, bool> Cases => new()
    {
        // what, options, window shown, environment (NAME=VALUE), needs DISPLAY, shown?
        { "a player at an X11 desktop", Attended, true, ["DISPLAY=:0"], true, true },
        { "a player on Wayland", Attended, true, ["WAYLAND_DISPLAY=wayland-0"], true, true },
        { "Windows and macOS need no display variable", Attended, true, [], false, true },
        { "the window never came up", Attended, false, ["DISPLAY=:0"], true, false },
        { "a run bounded by --frames", Attended with { Frames = 120 }, true, ["DISPLAY=:0"], true, false },
        { "a headless run", Attended with { Headless = true, Frames = 10 }, true, ["DISPLAY=:0"], true, false },
        { "under CI", Attended, true, ["DISPLAY=:0", "CI=true"], true, false },
        { "an empty CI is no CI", Attended, true, ["DISPLAY=:0", "CI="], true, true },
        { "no display at all", Attended, true, [], true, false },
        { "an empty DISPLAY", Attended, true, ["DISPLAY="], true, false },
        { "SDL's offscreen driver", Attended, true, ["DISPLAY=:0", "SDL_VIDEODRIVER=offscreen"], true, false },
        { "SDL's dummy driver on Windows", Attended, true, ["SDL_VIDEODRIVER=Dummy"], false, false },
        { "SDL told to use X11", Attended, true, ["DISPLAY=:0", "SDL_VIDEODRIVER=x11"], true, true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void TheBoxAppearsOnlyWhenAPlayerIsWatchingAWindowThatWasShown(string what, HostOptions options, bool windowShown, string[] environment,
        bool needsDisplay, bool expected)
    {
        // Splits at the first equals sign: CI= becomes the name CI with an empty value. An entry
        // without the sign would throw, as IndexOf gives −1.
        var vars = environment.Select(v => (v[..v.IndexOf('=', StringComparison.Ordinal)], v[(v.IndexOf('=', StringComparison.Ordinal) + 1)..])).ToArray();
        var notice = new CrashNotice(Env(vars), needsDisplay, (title, text) =>
        {
            _shown.Add((title, text));
            return true;
        });
        Assert.True(expected == notice.TryShow(options, windowShown, "text"), what);
        // The callback must also stay uncalled when no box is due, not merely have its result
        // dropped.
        Assert.Equal(expected ? 1 : 0, _shown.Count);
    }

    private static void Boot(Engine engine)
    {
        engine.Scenes.AddSource(new CodeSceneSource().Add("Plain", e => e.CreateObject("Plain")));
        engine.Scenes.SetBuildOrder(["Plain"]);
    }

    /// <summary>
    /// Replaces the window loop with one that runs one step, sets WindowShown and throws, so the
    /// crash travels through GameHost's own handling. The message has two lines because the box
    /// must show only the first.
    /// </summary>
    private (int Code, string Err) RunCrashingWindow(CrashNotice notice, bool shown, params string[] extra)
    {
        var stderr = new StringWriter { NewLine = "\n" };
        var code = GameHost.Run(["--scene", "Plain", "--data-dir", _dir, .. extra], new StringWriter(), stderr, Boot,
            (driver, _) =>
            {
                driver.Step();
                driver.WindowShown = shown;
                throw new InvalidOperationException("the picture could not be drawn\nat some inner place");
            }, crashNotice: notice);
        return (code, stderr.ToString());
    }

    [Fact]
    public void ACrashInAWatchedWindowShowsTheReasonAndTheReportsPathBesideTheStandardErrorNotice()
    {
        var notice = new CrashNotice(Env(("DISPLAY", ":0")), true, (title, text) =>
        {
            _shown.Add((title, text));
            return true;
        });
        var (code, err) = RunCrashingWindow(notice, shown: true);
        Assert.Equal(1, code);
        // Looked up before the second run, which reports into the same folder.
        var report = Assert.Single(Directory.GetFiles(_dir, "crash-*.txt"));
        Assert.Contains($"a crash report, with the replay that leads to the error, is in {report}", err, StringComparison.Ordinal);
        var (title, text) = Assert.Single(_shown);
        Assert.Equal(CrashNotice.Title, title);
        Assert.Equal($"InvalidOperationException: the picture could not be drawn\n\nA crash report, with the replay that leads to the error, is in\n{report}", text);

        // Bounded, the same crash only goes to standard error.
        _shown.Clear();
        var bounded = RunCrashingWindow(notice, shown: true, "--frames", "100");
        Assert.Equal(1, bounded.Code);
        Assert.Contains("a crash report, with the replay that leads to the error, is in", bounded.Err, StringComparison.Ordinal);
        Assert.Empty(_shown);
    }

    [Fact]
    public void ABoxThatCannotBeShownLeavesTheStandardErrorNoticeAndTheExitCode()
    {
        // The box can fail in two ways, by returning false or by throwing as with a missing native
        // library; neither may change the exit code or hide the notice.
        var failing = new CrashNotice(Env(("DISPLAY", ":0")), true, (_, _) => false);
        var missing = new CrashNotice(Env(("DISPLAY", ":0")), true, (_, _) => throw new DllNotFoundException("libSDL2-2.0.so.0"));
        foreach (var notice in new[] { failing, missing })
        {
            var (code, err) = RunCrashingWindow(notice, shown: true);
            Assert.Equal(1, code);
            Assert.Contains("the game stopped on an error", err, StringComparison.Ordinal);
            Assert.Contains("a crash report, with the replay that leads to the error, is in", err, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void TheProgressOfTheFrameThatCrashedIsOnDiskBeforeTheBoxWaitsForThePlayer()
    {
        // The box waits for a click; a player who never gives one (or logs out) must lose nothing.
        string? onDiskWhileShown = null;
        var notice = new CrashNotice(Env(("DISPLAY", ":0")), true, (_, _) =>
        {
            // Read from inside the callback: a look after Run returns could find a file saved
            // later and would not prove the order.
            onDiskWhileShown = File.ReadAllText(Path.Combine(_dir, "prefs.json"));
            return true;
        });
        var code = GameHost.Run(["--scene", "Plain", "--data-dir", _dir], new StringWriter(), new StringWriter(), Boot,
            (driver, _) =>
            {
                driver.Step();
                driver.WindowShown = true;
                // Set after the step and right before the throw, so no later frame can save it.
                driver.Engine.Prefs.SetInt("Coins", 4321);
                throw new InvalidOperationException("the goal's card could not be drawn");
            }, crashNotice: notice);
        Assert.Equal(1, code);
        Assert.NotNull(onDiskWhileShown);
        Assert.Contains("4321", onDiskWhileShown, StringComparison.Ordinal);
    }

    [Fact]
    public void WithoutAReportTheBoxSaysWhyThereIsNone()
    {
        // With a null report path, the folder and the reason take the place of the path.
        var text = CrashNotice.Text(new IOException("disk full"), null, "/data", "access denied");
        Assert.Equal("IOException: disk full\n\nThe crash report could not be written to /data: access denied", text);
    }
}
