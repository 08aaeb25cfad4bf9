using System.Diagnostics;
using StbImageSharp;

namespace Zarvo.Game.Tests.Window;

/// <summary>
/// The window keeps pictures of what stays the same (the still world layers, the faces of still
/// controls with everything over them): a frame drawn with them comes out pixel for pixel as the
/// same frame drawn afresh, in scenes where the world moves under still controls and where a
/// control changes after its picture was kept.
/// </summary>
[Collection("Window")]
public sealed class KeptPicturesTests
{
    private const string Name = "30 text \"Ada\"\n40 key Enter\n";

    public static TheoryData<string, string, int> Frames => new()
    {
        // The first visit: the name prompt's dim and card over the menu, rain and hero moving beneath.
        { "ZV QM MENU", "", 150 },
        { "ZV QM MENU", Name, 150 },
        // The focus moves onto a button whose face was kept: just after, and once kept again.
        { "ZV QM MENU", Name + "100 key Down\n", 103 },
        { "ZV QM MENU", Name + "100 key Down\n", 140 },
        { "ZV QM MENU", Name + "60 click ShopButton\n", 150 },
        { "ZV QM MENU", Name + "60 click SettingsButton\n", 150 },
        { "M1 L1", "60 key Escape\n", 150 },
        // The level's bar of coins, hearts and clock is drawn between controls clipped around kept faces.
        { "M1 L2", "", 150 },
        // The flight's card after a drone got the player, over the moving world.
        { "flight_L1", "", 400 },
    };

    [Theory]
    [MemberData(nameof(Frames))]
    public void AFrameDrawnWithKeptPicturesIsTheSameAsOneDrawnAfresh(string scene, string script, int frames)
    {
        var dir = Path.Combine(Path.GetTempPath(), "zarvo-kept-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var input = Path.Combine(dir, "input.txt");
            File.WriteAllText(input, script);
            var kept = Shot(dir, "kept", "ZARVO_KEEP_PICTURES", null, scene, input, frames);
            var afresh = Shot(dir, "afresh", "ZARVO_KEEP_PICTURES", "0", scene, input, frames);
            Assert.Equal(afresh.Length, kept.Length);
            var differ = 0;
            var first = -1;
            for (var i = 0; i < kept.Length; i++)
            {
                if (kept[i] == afresh[i]) continue;
                differ++;
                if (first < 0) first = i / 4;
            }
            Assert.True(differ == 0, $"{differ} channels differ, the first at pixel ({first % 1280}, {first / 1280})");
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>The RGBA pixels of the last frame of a window run, with <paramref name="variable"/> set to <paramref name="value"/> (null: unset).</summary>
    internal static byte[] Shot(string dir, string name, string variable, string? value, string scene, string input, int frames)
    {
        var data = Path.Combine(dir, "data-" + name);
        var shot = Path.Combine(dir, name + ".png");
        var program = Path.Combine(AppContext.BaseDirectory, "Zarvo.dll");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = dir };
        foreach (var a in new[] { program, "--scene", scene, "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--input", input, "--screenshot", shot, "--data-dir", data })
            start.ArgumentList.Add(a);
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("SDL_VIDEODRIVER")))
            start.Environment["SDL_VIDEODRIVER"] = "offscreen";
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("ALSOFT_DRIVERS"))) start.Environment["ALSOFT_DRIVERS"] = "null";
        start.Environment.Remove("ZARVO_KEEP_PICTURES");
        start.Environment.Remove("ZARVO_FOLD_DIMS");
        if (value is not null) start.Environment[variable] = value;
        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(120_000))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail("the program did not finish within two minutes");
        }
        Assert.True(process.ExitCode == 0, $"the program exited with {process.ExitCode}:\n{stdout.Result}{stderr.Result}");
        Assert.True(File.Exists(shot), "no screenshot was written");
        return ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha).Data;
    }
}
