using System.Diagnostics;
using Zarvo.Desktop.Hosting;
using Zarvo.Game.Progress;
using Zarvo.Platform;

namespace Zarvo.Game.Tests.Hosting;

/// <summary>However a run ends, what the player changed is on the disk.</summary>
[Collection("GameStatics")]
public sealed class LeavingTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("zarvo-leave-").FullName;

    public LeavingTests() => Utils.Store = null;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void VolumesChangedJustBeforeAHeadlessRunEndsAreSaved()
    {
        void Boot(Engine engine)
        {
            engine.Scenes.AddSource(new CodeSceneSource().Add("Quiet", e => e.CreateObject("Nothing")));
            engine.Scenes.SetBuildOrder(["Quiet"]);
            // Two frames before the end: far less than the wait for a slider to rest.
            engine.AfterFrame += () =>
            {
                if (engine.Time.FrameCount == 8) AudioMixer.Of(engine).MusicVolume = 0.3f;
            };
        }
        var code = GameHost.Run(["--headless", "--frames", "10", "--data-dir", _dir], new StringWriter(), new StringWriter(), Boot);

        Assert.Equal(0, code);
        Assert.Equal(0.3f, AudioSettings.Open(_dir, out var notice).musicVolume);
        Assert.Null(notice);
    }

    [Fact]
    public void ALogThatCannotBeWrittenStopsTheLogNotTheGame()
    {
        if (!File.Exists("/dev/full")) return;
        void Boot(Engine engine)
        {
            engine.Scenes.AddSource(new CodeSceneSource().Add("Chatty", e => e.CreateObject("Nothing")));
            engine.Scenes.SetBuildOrder(["Chatty"]);
            engine.AfterFrame += () => engine.Log.Write(new string('x', 2000));
        }
        var stderr = new StringWriter();
        var code = GameHost.Run(["--headless", "--frames", "30", "--log", "/dev/full", "--data-dir", _dir], new StringWriter(), stderr, Boot);

        Assert.Equal(1, code);
        var line = Assert.Single(stderr.ToString().TrimEnd('\n').Split('\n'));
        Assert.StartsWith("Zarvo: --log '/dev/full': the log stopped when a write failed", line);
    }

    [Theory]
    [InlineData("TERM")]
    [InlineData("HUP")]
    [InlineData("INT")]
    public async Task ASignalEndsTheRunAtAFrameBoundaryAndSavesOnTheWayOut(string signal)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return;
        var program = Path.Combine(AppContext.BaseDirectory, "Zarvo.dll");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        // A test run started in the background of a script (or under nohup) has the signal ignored,
        // and the program inherits that and rightly keeps it; the player's terminal leaves it at its
        // default, so the program is started that way.
        if (IgnoredHere(signal))
        {
            start.FileName = "env";
            start.ArgumentList.Add("--default-signal=" + signal);
            start.ArgumentList.Add("dotnet");
        }
        foreach (var a in new[] { program, "--headless", "--frames", "100000000", "--scene", "ZV QM MENU", "--log", "-", "--data-dir", _dir })
            start.ArgumentList.Add(a);
        start.Environment["ALSOFT_DRIVERS"] = "null";
        using var process = Process.Start(start)!;
        var stderr = process.StandardError.ReadToEndAsync();
        // Running: the menu has started and written its first line.
        var first = await process.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60));
        Assert.NotNull(first);
        _ = process.StandardOutput.ReadToEndAsync();
        Assert.False(process.HasExited, "the run was still going when the signal came");

        using (var kill = Process.Start("kill", ["-s", signal, process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])) kill.WaitForExit();
        if (!process.WaitForExit(30_000))
        {
            process.Kill();
            Assert.Fail($"SIG{signal} did not end the run");
        }

        Assert.Equal("", await stderr);
        Assert.Equal(0, process.ExitCode);
        Assert.True(File.Exists(Path.Combine(_dir, PrefsStore.FileName)), "the progress store is on the disk");
    }

    /// <summary>Whether this process ignores the signal, so that a child it starts inherits it ignored (Linux only).</summary>
    private static bool IgnoredHere(string signal)
    {
        if (!OperatingSystem.IsLinux()) return false;
        var line = File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("SigIgn:", StringComparison.Ordinal));
        if (line is null) return false;
        var mask = Convert.ToUInt64(line["SigIgn:".Length..].Trim(), 16);
        var number = signal switch { "HUP" => 1, "INT" => 2, "TERM" => 15, _ => throw new ArgumentException(signal) };
        return (mask & (1UL << (number - 1))) != 0;
    }
}
