/*
 * Runs the built program as a separate process and judges it from outside, by its exit code, its
 * printed text and the files it leaves. Each test makes a uniquely named scratch folder, which is
 * both working and data directory of the run, and deletes it at the end. RunProgram asks for the
 * null sound driver and joins the two outputs; tests that must tell standard output from standard
 * error call Run themselves. The pixel helpers rely on a 1280 pixel wide RGBA picture.
 */
using System.Diagnostics;
using StbImageSharp;

namespace Zarvo.Game.Tests.Window;

/// <summary>
/// Starts the real program in a window for a few frames and checks the screenshot it saves shows
/// a drawn scene. Without a display the program runs with SDL's offscreen driver, so this passes
/// on any machine; CI runs it once more under a virtual screen.
/// </summary>
[Collection("Window")]
public sealed class WindowSmokeTests
{
    [Fact]
    public void SampleSceneScreenshotShowsADrawnScene()
    {
        var dir = Path.Combine(Path.GetTempPath(), "zarvo-smoke-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var shot = Path.Combine(dir, "frame.png");
            var (code, output) = RunProgram(dir, "--scene", "Sample", "--frames", "12", "--screenshot", shot);
            Assert.True(code == 0, $"the program exited with {code}:\n{output}");
            Assert.True(File.Exists(shot), "no screenshot was written\n" + output);

            var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
            Assert.Equal(1280, image.Width);
            Assert.Equal(720, image.Height);

            // A blank or single-colour frame has a handful of colours; the scene has gradients,
            // outlines, text and anti-aliased edges everywhere.
            var colours = new HashSet<int>();
            var counts = new Dictionary<int, int>();
            var px = image.Data;
            for (var i = 0; i < px.Length; i += 4)
            {
                // Packs red into the low byte, then green, then blue, and leaves alpha out: (255,
                // 214, 64) becomes 0x40D6FF. The gold check below unpacks in the same order.
                var c = px[i] | px[i + 1] << 8 | px[i + 2] << 16;
                colours.Add(c);
                counts[c] = counts.GetValueOrDefault(c) + 1;
            }
            Assert.True(colours.Count > 2000, $"only {colours.Count} colours: the frame looks blank");
            var commonest = counts.Values.Max();
            // Four bytes make a pixel, so 1280 by 720 gives 921600 pixels, and no colour may reach
            // a third of them, 307200.
            Assert.True(commonest < px.Length / 4 / 3, $"one colour covers {commonest} of {px.Length / 4} pixels");

            // The world is drawn (sky above, ground below differ) and so is the UI (the title's gold).
            Assert.NotEqual(Pixel(px, 640, 250), Pixel(px, 640, 700));
            Assert.Contains(colours, c => (c & 0xFF) > 230 && ((c >> 8) & 0xFF) is > 180 and < 230 && ((c >> 16) & 0xFF) < 110);
        }
        finally
        {
            // A folder that is still in use is left behind: an IOException thrown from here would
            // hide the test's own failure.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void KeyboardFocusIsDrawnAsARingAroundTheControl()
    {
        var dir = Path.Combine(Path.GetTempPath(), "zarvo-focus-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var script = Path.Combine(dir, "focus.txt");
            // Tab comes at frame 3 of 8, which leaves frames for the focus to be drawn before the
            // screenshot.
            File.WriteAllText(script, "3 key Tab\n");
            var focused = Path.Combine(dir, "focused.png");
            var plain = Path.Combine(dir, "plain.png");
            var (code, output) = RunProgram(dir, "--scene", "Sample", "--frames", "8", "--input", script, "--screenshot", focused);
            Assert.True(code == 0, $"the program exited with {code}:\n{output}");
            (code, output) = RunProgram(dir, "--scene", "Sample", "--frames", "8", "--screenshot", plain);
            Assert.True(code == 0, $"the program exited with {code}:\n{output}");

            // The ring's yellow shows around the JUMP button (bottom right) only once it has the focus.
            Assert.True(RingPixels(focused) > 200, "no focus ring around the focused button");
            // The run without input is the control: zero matches here means nothing else in that
            // area has the ring's colour, so the pixels counted above come from the focus.
            Assert.Equal(0, RingPixels(plain));
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void WithTheSoundSystemLeftToFindADeviceOnlyTheGamesOwnLineIsPrinted()
    {
        var dir = Path.Combine(Path.GetTempPath(), "zarvo-sound-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            // No driver forced: on a machine without a sound card OpenAL goes through ALSA, which
            // printed its configuration errors to standard error before the game's own line.
            var (code, stdout, stderr) = Run(dir, openAlDrivers: null, "--scene", "Sample", "--frames", "6", "--log", "-");
            Assert.True(code == 0, $"the program exited with {code}:\n{stdout}{stderr}");
            // Checked on standard error alone, which is why this test calls Run and not
            // RunProgram, where the two outputs are joined.
            Assert.DoesNotContain("ALSA", stderr);
            Assert.DoesNotContain("ALSOFT", stderr);
            // One line that mentions sound is allowed and none is fine too, so the test holds
            // whether or not the program has something to say about the device.
            var soundLines = stdout.Split('\n').Count(l => l.Contains("sound", StringComparison.OrdinalIgnoreCase));
            Assert.True(soundLines <= 1, stdout);
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void RecordingAtTheWindowIsSavedWhenTheRunEnds()
    {
        var dir = Path.Combine(Path.GetTempPath(), "zarvo-record-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var recording = Path.Combine(dir, "run.txt");
            var (code, output) = RunProgram(dir, "--scene", "Sample", "--frames", "20", "--record", recording);
            Assert.True(code == 0, $"the program exited with {code}:\n{output}");
            Assert.True(File.Exists(recording), "the recording was not written\n" + output);
            // Only the header is checked; with no input script given, the test expects nothing
            // particular after it.
            Assert.StartsWith("# Zarvo input script", File.ReadAllText(recording));
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void ALevelLeftAtTheWindowLeavesItsSavesWholeOnTheDisk()
    {
        // The process ends at once after its last frame: whatever it was writing must be whole by then.
        var dir = Path.Combine(Path.GetTempPath(), "zarvo-leave-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var (code, output) = RunProgram(dir, "--scene", "M1 L1", "--frames", "30");
            Assert.True(code == 0, $"the program exited with {code}:\n{output}");
            // One run of one level must leave exactly one replay. Parsing it and comparing the
            // scene tests its content, where a mere check for the file would accept a truncated
            // one.
            var replay = Assert.Single(Directory.GetFiles(Path.Combine(dir, "replays"), "*.zvr"));
            Assert.Equal("M1 L1", Zarvo.Platform.Replay.Parse(File.ReadAllBytes(replay), replay).Scene);
            Assert.NotEmpty(Directory.GetFiles(Path.Combine(dir, "cache", "sounds"), "*.f32"));
            // A temporary file anywhere under the data folder counts as a write that was not
            // finished when the process ended.
            Assert.Empty(Directory.GetFiles(dir, "*.tmp", SearchOption.AllDirectories));
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void AGameThatCannotStartClosesItsWindowWithOneMessage()
    {
        // The window opens while the game boots beside it: a boot that refuses still ends the run
        // at once, with the boot's own message and nothing drawn or saved.
        var dir = Path.Combine(Path.GetTempPath(), "zarvo-refused-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var shot = Path.Combine(dir, "frame.png");
            var (code, stdout, stderr) = Run(dir, "null", "--scene", "No Such Scene", "--frames", "5", "--screenshot", shot);
            // The exact code matters: a crash would also end the run, but with a different one.
            Assert.True(code == 2, $"the program exited with {code}:\n{stdout}{stderr}");
            // Empty entries are dropped because the message's closing line break would otherwise
            // count as a second line.
            var lines = stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            Assert.Single(lines);
            Assert.StartsWith("Zarvo: --scene 'No Such Scene': no such scene (known scenes: ZV QM LOGO", lines[0]);
            Assert.False(File.Exists(shot), "a screenshot was written for a game that never started");
            Assert.False(File.Exists(Path.Combine(dir, "prefs.json")), "the saved data were written for a game that never started");
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Counts the pixels within 6 levels of (255, 214, 64) in red, green and blue, over x 970 to
    /// 1269 and y 560 to 709. So (250, 210, 70) counts and (248, 214, 64) does not. If the button
    /// moves or the ring changes colour, these numbers must follow.
    /// </summary>
    private static int RingPixels(string file)
    {
        var image = ImageResult.FromMemory(File.ReadAllBytes(file), ColorComponents.RedGreenBlueAlpha);
        var px = image.Data;
        var count = 0;
        for (var y = 560; y < 710; y++)
        {
            for (var x = 970; x < 1270; x++)
            {
                var o = (y * 1280 + x) * 4;
                if (Math.Abs(px[o] - 255) <= 6 && Math.Abs(px[o + 1] - 214) <= 6 && Math.Abs(px[o + 2] - 64) <= 6) count++;
            }
        }
        return count;
    }

    /// <summary>
    /// Packs the colour as the counting loop does, without alpha. Rows run from the top: (640, 250)
    /// starts at byte (250 * 1280 + 640) * 4 = 1282560.
    /// </summary>
    private static int Pixel(byte[] px, int x, int y)
    {
        var o = (y * 1280 + x) * 4;
        return px[o] | px[o + 1] << 8 | px[o + 2] << 16;
    }

    /// <summary>
    /// Standard output comes first and standard error after it, so the order in which lines were
    /// printed across the two is lost.
    /// </summary>
    private static (int Code, string Output) RunProgram(string dataDir, params string[] args)
    {
        var (code, stdout, stderr) = Run(dataDir, "null", args);
        return (code, stdout + stderr);
    }

    /// <summary>Runs the program; <paramref name="openAlDrivers"/> null leaves OpenAL to pick its own driver.</summary>
    private static (int Code, string Stdout, string Stderr) Run(string dataDir, string? openAlDrivers, params string[] args)
    {
        var program = Path.Combine(AppContext.BaseDirectory, "Zarvo.dll");
        Assert.True(File.Exists(program), $"the program is not built next to the tests: {program}");
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = dataDir,
        };
        start.ArgumentList.Add(program);
        foreach (var a in args) start.ArgumentList.Add(a);
        // Added for every run, so that prefs, replays and caches land in the scratch folder, where
        // the tests look for them.
        start.ArgumentList.Add("--data-dir");
        start.ArgumentList.Add(dataDir);
        // The offscreen driver is chosen only when the environment names neither a display nor a
        // driver; a virtual screen is therefore really used.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("SDL_VIDEODRIVER")))
            start.Environment["SDL_VIDEODRIVER"] = "offscreen";
        // The child starts with a copy of this process's variables, so null has to remove an
        // inherited value. Any other argument is only a default: a value already set outside wins.
        if (openAlDrivers is null) start.Environment.Remove("ALSOFT_DRIVERS");
        else if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("ALSOFT_DRIVERS"))) start.Environment["ALSOFT_DRIVERS"] = openAlDrivers;
        using var process = Process.Start(start)!;
        // Both pipes are drained while the program runs. If they were read only after the wait, a
        // program that filled one would block on writing and never exit.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(120_000))
        {
            // Takes child processes down too, so that none lives on holding files in the folder
            // the caller is about to delete. Assert.Fail throws, so the return below is reached
            // only after a normal exit.
            process.Kill(entireProcessTree: true);
            Assert.Fail("the program did not finish within two minutes");
        }
        return (process.ExitCode, stdout.Result, stderr.Result);
    }
}
