/*
 * Runs the host's command line inside the test process and checks its exit code and its two output
 * streams. Replays are verified with --verify, and a small scene that throws on F9 produces crash
 * reports whose replays are fed back through --input. In these tests, 0 means the replay matched
 * its record, 1 that it came out otherwise or the game crashed, and 2 that the arguments or the
 * file were refused. All files go into a temporary folder that is removed after the test.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Zarvo.Desktop.Hosting;
using Zarvo.Game.Progress;
using Zarvo.Game.Tests.Hero;
using Zarvo.Platform;

namespace Zarvo.Game.Tests.Replays;

/// <summary>Fails on purpose when F9 goes down, with a message that depends on the random draws before it.</summary>
public sealed class CrashOnF9 : Component
{
    private int _draws;

    protected override void Update()
    {
        // Folds each draw into one number that depends on their order: 5 then 7 gives 5 * 31 + 7 =
        // 162, while 7 then 5 gives 222. Two runs with equal totals at the same frame have
        // therefore very likely drawn the same numbers.
        _draws = _draws * 31 + Random.Range(0, 1000);
        // Thrown after the frame's own draw is folded in, so the message covers the draws up to
        // and including this frame.
        if (Input.GetKeyDown(Key.F9)) throw new InvalidOperationException($"crash test: draws {_draws} at scene frame {Time.SceneFrame}");
    }
}

[Collection("GameStatics")]
public sealed class VerifyAndCrashTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each one gets its own folder.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("zarvo-verify-").FullName;

    public VerifyAndCrashTests() => HeroRig.ResetStatics();

    public void Dispose()
    {
        // The store is static and would outlive the test, so it is let go before the folder is
        // deleted.
        Utils.Store = null;
        Directory.Delete(_dir, recursive: true);
    }

    private string PathOf(string name) => Path.Combine(_dir, name);

    /// <summary>
    /// A null boot leaves the host to start the real game; CrashBoot puts the two small scenes in
    /// its place. The writers use a bare \n so that the tests can split the output the same way on
    /// each platform.
    /// </summary>
    private static (int Code, string Out, string Err) Run(GameHost.Boot? boot, params string[] args)
    {
        var stdout = new StringWriter { NewLine = "\n" };
        var stderr = new StringWriter { NewLine = "\n" };
        var code = GameHost.Run(args, stdout, stderr, boot);
        return (code, stdout.ToString(), stderr.ToString());
    }

    private static string Resign(string text)
    {
        // The check line holds the lowercase hex SHA-256 of the UTF-8 text before it, so the old
        // line is cut off before hashing. The text must contain a check line, as the slice fails
        // without one.
        var body = text[..text.LastIndexOf("# check ", StringComparison.Ordinal)];
        return body + "# check " + Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(body))) + "\n";
    }

    [Fact]
    public void ARunRecordedByTheGameIsVerifiedAndAHandEditedOneIsRefusedOrComesOutOtherwise()
    {
        var script = Path.Combine(AppContext.BaseDirectory, "Levels", "scripts", ReplayRig.LevelScript);
        var data = PathOf("data");
        // The run is recorded through the command line as well, with 40 seconds of game time for
        // the script to reach the goal.
        var (played, _, playErr) = Run(null, "--headless", "--seconds", "40", "--scene", ReplayRig.Level, "--input", script, "--data-dir", data);
        Assert.Equal((0, ""), (played, playErr));
        var best = Path.Combine(data, "replays", $"best-{ReplayRig.Level}.zvr");
        Assert.True(File.Exists(best));

        var (code, json, err) = Run(null, "--verify", best);
        Assert.Equal((0, ""), (code, err));
        using (var doc = JsonDocument.Parse(json))
        {
            var o = doc.RootElement;
            Assert.Equal(ReplayRig.Level, o.GetProperty("scene").GetString());
            Assert.Equal(3, o.GetProperty("stars").GetInt32());
            Assert.True(o.GetProperty("finished").GetBoolean());
            Assert.True(o.GetProperty("matchesRecord").GetBoolean());
            Assert.True(o.GetProperty("coins").GetInt32() > 50);
            var goal = o.GetProperty("goalFrame").GetInt64();
            // The goal frame counts from zero at 60 frames a second: a goal on frame 599 gives 600
            // / 60 = 10 seconds.
            Assert.Equal(Math.Round((goal + 1) / 60.0, 3), o.GetProperty("time").GetDouble(), 2);
        }

        // Edited without care for the check line: refused, exit 2, nothing printed.
        var text = File.ReadAllText(best);
        // Without its jump lines the hero cannot finish the level. The check line is kept as it
        // was and so no longer fits the text.
        var jumpless = string.Join("\n", text.Split('\n').Where(l => !l.Contains("JumpButton", StringComparison.Ordinal)));
        File.WriteAllText(PathOf("careless.zvr"), jumpless);
        var careless = Run(null, "--verify", PathOf("careless.zvr"));
        Assert.Equal((2, ""), (careless.Code, careless.Out));
        Assert.Contains("changed or damaged", careless.Err, StringComparison.Ordinal);

        // Edited and signed again: it runs, and its outcome is its own, whatever the file claims.
        File.WriteAllText(PathOf("resigned.zvr"), Resign(jumpless));
        var resigned = Run(null, "--verify", PathOf("resigned.zvr"));
        // Exit code 1 sets a replay that ran but missed its record apart from one that was refused
        // with 2.
        Assert.Equal(1, resigned.Code);
        using (var doc = JsonDocument.Parse(resigned.Out))
        {
            Assert.False(doc.RootElement.GetProperty("finished").GetBoolean());
            Assert.False(doc.RootElement.GetProperty("matchesRecord").GetBoolean());
            // A goal frame of -1 means that the goal was not reached.
            Assert.Equal(-1, doc.RootElement.GetProperty("goalFrame").GetInt64());
        }
    }

    [Theory]
    [InlineData("garbage", "not a replay")]
    [InlineData("scene", "is not one of the game's scenes")]
    [InlineData("prefs", "progress store")]
    public void AReplayTheGameCannotRunExitsWithTwoAndOneMessage(string what, string expected)
    {
        var sample = new Replay { Scene = "M1 L3", PrefsJson = PrefsStore.InMemory().ToJson(), Frames = 10 };
        // Each case spoils one thing. The last two are written by Serialize and so are well-formed
        // replays, which makes the refusal come from the scene's name or the progress store and
        // not from the format.
        var text = what switch
        {
            "garbage" => "hello\n",
            "scene" => new Replay { Scene = "M9 L9", PrefsJson = sample.PrefsJson, Frames = 10 }.Serialize(),
            _ => new Replay { Scene = "M1 L3", PrefsJson = "{\"format\": 1}", Frames = 10 }.Serialize(),
        };
        File.WriteAllText(PathOf("bad.zvr"), text);
        var (code, stdout, stderr) = Run(null, "--verify", PathOf("bad.zvr"));
        Assert.Equal((2, ""), (code, stdout));
        Assert.Contains(expected, stderr, StringComparison.Ordinal);
        // The message must be a single line, so a stack trace or a second complaint fails the
        // test.
        Assert.Single(stderr.TrimEnd('\n').Split('\n'));
    }

    [Theory]
    [InlineData("--headless")]
    [InlineData("--scene")]
    public void VerifyRunsTheReplayAlone(string other)
    {
        // The file is no replay either, yet the message has to be about the options that do not go
        // together.
        File.WriteAllText(PathOf("r.zvr"), "x");
        // --scene takes a value and --headless does not, so the two cases need different argument
        // lists.
        string[] args = other == "--scene" ? ["--verify", PathOf("r.zvr"), "--scene", "M1 L1"] : ["--verify", PathOf("r.zvr"), other];
        var (code, _, err) = Run(null, args);
        Assert.Equal(2, code);
        Assert.Contains($"{other} cannot be used with it", err, StringComparison.Ordinal);
    }

    private static void CrashBoot(Engine engine)
    {
        engine.Scenes.AddSource(new CodeSceneSource()
            .Add("Warmup", e => e.CreateObject("Warmup"))
            .Add("Crashy", e => e.CreateObject("Crashy").AddComponent<CrashOnF9>()));
        // Warmup comes first in the build order, so the tests name Crashy with --scene to get to
        // the failing component.
        engine.Scenes.SetBuildOrder(["Warmup", "Crashy"]);
    }

    [Fact]
    public void ACrashLeavesAReportWhoseReplayRunsIntoTheSameError()
    {
        File.WriteAllText(PathOf("crash.txt"), "37 key F9\n");
        var data = PathOf("data");
        // The fixed seed decides the draws and the script presses F9 at scene frame 37, so the
        // place and the message of the crash are settled beforehand.
        var (code, _, err) = Run(CrashBoot, "--headless", "--frames", "200", "--scene", "Crashy", "--seed", "9", "--input", PathOf("crash.txt"), "--data-dir", data);
        Assert.Equal(1, code);
        var error = err.Split('\n').First(l => l.Contains("crash test: draws", StringComparison.Ordinal));
        // Keeps the message from its first words to the end of the line, without what the host
        // prints before it, so that it can be looked for in the report and in the second run.
        var message = error[error.IndexOf("crash test: draws", StringComparison.Ordinal)..];
        Assert.EndsWith("at scene frame 37", message, StringComparison.Ordinal);

        var report = Assert.Single(Directory.GetFiles(data, "crash-*.txt"));
        Assert.Contains($"a crash report, with the replay that leads to the error, is in {report}", err, StringComparison.Ordinal);
        var reportText = File.ReadAllText(report);
        Assert.Contains("version: ", reportText, StringComparison.Ordinal);
        Assert.Contains(message, reportText, StringComparison.Ordinal);
        Assert.Contains("last lines of the log:", reportText, StringComparison.Ordinal);
        var replay = Assert.Single(Directory.GetFiles(data, "crash-*.zvr"));
        Assert.Contains("replay: " + replay, reportText, StringComparison.Ordinal);

        // Another seed on the command line: the replay brings the draws it had.
        var again = Run(CrashBoot, "--headless", "--frames", "200", "--scene", "Crashy", "--input", replay, "--data-dir", PathOf("elsewhere"));
        // This run is given no --seed, so the same draw total in the message shows that the seed
        // came with the replay. Its own data folder keeps its reports apart from the first ones.
        Assert.Equal(1, again.Code);
        Assert.Contains(message, again.Err, StringComparison.Ordinal);
    }

    [Fact]
    public void AReplayCutShortOrEditedIsRefusedAsInputAndTouchesNoSaves()
    {
        File.WriteAllText(PathOf("crash.txt"), "37 key F9\n");
        Assert.Equal(1, Run(CrashBoot, "--headless", "--frames", "200", "--scene", "Crashy", "--input", PathOf("crash.txt"), "--data-dir", PathOf("data")).Code);
        var text = File.ReadAllText(Assert.Single(Directory.GetFiles(PathOf("data"), "crash-*.zvr")));
        // Cutting the text in half loses the check line at its end, while changing 37 to 38 keeps
        // the line but no longer agrees with it. The two are told apart in the message.
        var cases = new (string Name, string Text, string Expected)[]
        {
            ("cut.zvr", text[..(text.Length / 2)], "the replay is cut short"),
            ("edited.zvr", text.Replace("37 key F9", "38 key F9", StringComparison.Ordinal), "the replay has been changed or damaged"),
        };
        foreach (var (name, damaged, expected) in cases)
        {
            File.WriteAllText(PathOf(name), damaged);
            // A folder of its own for each case shows whether that refused run wrote anything.
            var saves = PathOf("saves-" + name);
            var (code, _, err) = Run(CrashBoot, "--headless", "--frames", "200", "--scene", "Crashy", "--input", PathOf(name), "--data-dir", saves);
            Assert.Equal(2, code);
            var line = Assert.Single(err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.Contains(PathOf(name), line, StringComparison.Ordinal);
            Assert.Contains(expected, line, StringComparison.Ordinal);
            // An empty folder is accepted; what must not be there is a file or a subfolder.
            Assert.False(Directory.Exists(saves) && Directory.EnumerateFileSystemEntries(saves).Any(), $"{name}: the refused run wrote into its data folder");
        }
    }
}
