/*
 * Runs GameHost from its arguments to its exit code on scene files read from disk. The constructor
 * copies the game's content into a temporary directory and adds two scenes, one with a
 * PrefsResetKey component and one naming a component that does not exist. Run starts the host with
 * a boot step pointed at that copy and hands back the exit code and both captured streams, which
 * the tests compare. Dispose deletes the directory with everything the runs wrote.
 */
using Zarvo.Desktop.Hosting;
using Zarvo.Game.Progress;

namespace Zarvo.Game.Tests.Hosting;

/// <summary>The program on real scene files: a copy of the game's content with a scene or two of the test's own.</summary>
[Collection("GameStatics")]
public sealed class SceneFileRunTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("zarvo-scenes-").FullName;
    private readonly string _content;

    public SceneFileRunTests()
    {
        // Static state outlives a test instance, so a store left by an earlier test is dropped
        // before this one starts.
        Utils.Store = null;
        _content = Path.Combine(_dir, "content");
        CopyTree(GameBoot.DefaultContentRoot, _content);
        File.WriteAllText(Path.Combine(_content, "scenes", "Dev Reset.json"), """
            { "objects": [ { "name": "Reset", "components": [ "PrefsResetKey" ] } ] }
            """);
        File.WriteAllText(Path.Combine(_content, "scenes", "Broken.json"), """
            {
              "objects": [
                { "name": "Reset", "components": [ "NoSuchComponent" ] }
              ]
            }
            """);
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Copies the files of one level, then recurses into its directories. File.Copy without the
    /// overwrite flag throws if the target exists, so the destination must be fresh.
    /// </summary>
    private static void CopyTree(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        foreach (var d in Directory.GetDirectories(from)) CopyTree(d, Path.Combine(to, Path.GetFileName(d)));
    }

    private (int Code, string Out, string Err) Run(params string[] args)
    {
        // A fixed newline lets the assertions compare against "\n" on every platform.
        var stdout = new StringWriter { NewLine = "\n" };
        var stderr = new StringWriter { NewLine = "\n" };
        var code = GameHost.Run(args, stdout, stderr, e => GameBoot.Configure(e, _content));
        return (code, stdout.ToString(), stderr.ToString());
    }

    [Fact]
    public void TheDevResetSceneWipesTheStoreOnDOnlyWithDevAndLogsTheSameTwice()
    {
        var script = Path.Combine(_dir, "reset.txt");
        // The key press comes at frame 3, well inside the 10 frames of the run.
        File.WriteAllText(script, "3 key D\n");
        var data = Path.Combine(_dir, "data");
        Directory.CreateDirectory(data);

        string RunOnce(bool dev)
        {
            // The store is written anew for each run because a reset empties it; otherwise the
            // second run would start without the 40 coins and comparing the two outputs would
            // prove nothing.
            File.WriteAllText(Path.Combine(data, "prefs.json"), """{"format": "zarvo-prefs", "version": 1, "ints": {"Coins": 40}, "texts": {}}""");
            string[] args = ["--headless", "--scene", "Dev Reset", "--frames", "10", "--input", script, "--data-dir", data, "--log", "-", "--dump-prefs"];
            var (code, output, err) = Run(dev ? [.. args, "--dev"] : args);
            Assert.Equal((0, ""), (code, err));
            return output;
        }

        var first = RunOnce(dev: true);
        Assert.Equal(first, RunOnce(dev: true));
        Assert.StartsWith("Development reset: every prefs key deleted\n", first);
        Assert.Contains("\"ints\": {}", first);

        var withoutDev = RunOnce(dev: false);
        Assert.DoesNotContain("Development reset", withoutDev);
        Assert.Contains("\"Coins\": 40", withoutDev);
    }

    [Fact]
    public void ABadSceneFileStopsTheProgramWithOneMessageNamingItAndExitCode2()
    {
        var (code, output, err) = Run("--headless", "--scene", "Broken", "--frames", "5", "--data-dir", Path.Combine(_dir, "data"), "--log", "-");

        Assert.Equal(2, code);
        Assert.Equal("", output);
        // The final newline is trimmed first, since Split would otherwise yield an extra empty
        // item and Single would fail on a correct message.
        var line = Assert.Single(err.TrimEnd('\n').Split('\n'));
        Assert.StartsWith("Zarvo: ", line);
        Assert.Contains("Broken.json", line);
        Assert.Contains("NoSuchComponent", line);
    }
}
