/*
 * Runs GameHost.Run from arguments to exit code and checks its output, logs and saved progress.
 * Boot registers small scenes made in code, Run collects both output streams, and ScriptProbe logs
 * the input that an input script brings into the game. In these tests exit code 0 is a good run, 1
 * means progress could not be saved, and 2 means bad arguments, scripts or content. Each test
 * works in its own temporary folder, and the static Utils.Store is why the class sits in the
 * GameStatics collection.
 */
using System.Globalization;
using Zarvo.Desktop.Hosting;
using Zarvo.Game.Progress;
using Zarvo.Platform;

namespace Zarvo.Game.Tests.Hosting;

/// <summary>Logs what reaches the game from an input script, frame by frame.</summary>
public sealed class ScriptProbe : Component
{
    /// <summary>
    /// Last axis value seen, so Update logs changes only; starting at 0, a resting axis adds no
    /// line.
    /// </summary>
    private float _axis;

    /// <summary>
    /// The draw puts the seed into the log: seed 7 gives the 571 of ExpectedLog, and another draw
    /// made earlier from the same source would change it.
    /// </summary>
    protected override void Start() => Log($"start draw {Random.Range(0, 1000)}");

    protected override void Update()
    {
        var f = Time.FrameCount;
        if (Input.GetKeyDown(Key.Space)) Log($"{f} space down");
        if (Input.GetKeyUp(Key.Space)) Log($"{f} space up");
        var axis = Input.GetAxis("Horizontal");
        // The invariant culture keeps −0.5 from being written with a comma on some machines.
        if (axis != _axis) Log(string.Create(CultureInfo.InvariantCulture, $"{f} axis {axis}"));
        _axis = axis;
        // Touches are logged on each frame they last, not only on changes, which is how the
        // Stationary line arises.
        for (var i = 0; i < Input.TouchCount; i++)
        {
            var t = Input.GetTouch(i);
            Log(string.Create(CultureInfo.InvariantCulture, $"{f} touch {t.FingerId} {t.Phase} {t.Position.X} {t.Position.Y}"));
        }
        if (Input.TypedText.Length > 0) Log($"{f} typed {Input.TypedText}");
    }

    /// <summary>
    /// Called by name through the button's UiAction. It logs the total read back from Utils, so
    /// coins carried over from an earlier run would show.
    /// </summary>
    public void Coin()
    {
        Utils.AddCoins(10);
        Log($"{Time.FrameCount} coins {Utils.GetCoins()}");
    }
}

[Collection("GameStatics")]
public sealed class GameHostTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("zarvo-host-").FullName;

    /// <summary>
    /// Utils.Store is static; a store left by an earlier test must not reach this one.
    /// </summary>
    public GameHostTests() => Utils.Store = null;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string PathOf(string name) => Path.Combine(_dir, name);

    private static void Boot(Engine engine)
    {
        var scenes = new CodeSceneSource()
            .Add("Probe", e =>
            {
                var probe = e.CreateObject("Probe").AddComponent<ScriptProbe>();
                var button = e.CreateObject("CoinButton").AddComponent<Button>();
                button.onClick.Add(new UiAction { target = probe.GameObject, operation = nameof(ScriptProbe.Coin) });
            })
            .Add("Other", e => e.CreateObject("Other"))
            .Add("Sandbox", e => e.CreateObject("Sandbox"));
        engine.Scenes.AddSource(scenes);
        // Probe is first and so the default scene. Sandbox is registered but not in the order, so
        // the unknown-scene message lists it after the word also.
        engine.Scenes.SetBuildOrder(["Probe", "Other"]);
    }

    /// <summary>
    /// Both writers use a bare line feed so that the expected texts match on each system.
    /// </summary>
    private static (int Code, string Out, string Err) Run(params string[] args)
    {
        var stdout = new StringWriter { NewLine = "\n" };
        var stderr = new StringWriter { NewLine = "\n" };
        var code = GameHost.Run(args, stdout, stderr, Boot);
        return (code, stdout.ToString(), stderr.ToString());
    }

    /// <summary>
    /// A line starts with a frame number or a time; 0.1s comes out as frame 6, at 60 frames a
    /// second. The touch has no command for frame 8, and the last click names a button that does
    /// not exist.
    /// </summary>
    private const string Script = """
        # a little of everything
        2 key Space
        3 axis Horizontal -0.5
        0.1s touch 1 began 100 200
        7 touch 1 moved 110 200
        9 touch 1 ended 110 200
        10 text Ada
        12 click CoinButton
        14 click NoSuchButton
        """;

    /// <summary>
    /// A key without a length is down for one frame, so Space goes down at 2 and up at 3. Within
    /// frame 3 the key comes before the axis because Update reads it first. The click of frame 12
    /// is logged with frame 13. The empty last line gives the text its closing line feed.
    /// </summary>
    private const string ExpectedLog = """
        start draw 571
        2 space down
        3 space up
        3 axis -0.5
        6 touch 1 Began 100 200
        7 touch 1 Moved 110 200
        8 touch 1 Stationary 110 200
        9 touch 1 Ended 110 200
        10 typed Ada
        13 coins 10

        """;

    [Fact]
    public void AHeadlessRunWithAScriptGivesTheExpectedLogAndTheSameLogTwice()
    {
        File.WriteAllText(PathOf("script.txt"), Script);
        var logs = new List<byte[]>();
        for (var run = 0; run < 2; run++)
        {
            var log = PathOf($"log{run}.txt");
            // Each run has its own data folder; with a shared one the second would start with 10
            // saved coins and log 20.
            var (code, _, err) = Run("--headless", "--frames", "20", "--input", PathOf("script.txt"), "--log", log,
                "--seed", "7", "--data-dir", PathOf($"data{run}"));
            Assert.Equal((0, ""), (code, err));
            logs.Add(File.ReadAllBytes(log));
        }
        // The last line is the UI system's own report of the dead button; its wording is not ours.
        var text = File.ReadAllText(PathOf("log0.txt"));
        // Finds the start of the last line: the closing line feed is trimmed first, so the last
        // one left is the one before that line.
        var lastLine = text.TrimEnd('\n').LastIndexOf('\n') + 1;
        Assert.Equal(ExpectedLog, text[..lastLine]);
        Assert.StartsWith("Press \"NoSuchButton\" skipped", text[lastLine..]);
        Assert.Equal(logs[0], logs[1]);
    }

    [Fact]
    public void TheSeedChangesTheDrawsAndTheLogCanGoToStandardOutput()
    {
        var a = Run("--headless", "--frames", "1", "--log", "-", "--seed", "1", "--data-dir", PathOf("d"));
        var b = Run("--headless", "--frames", "1", "--log", "-", "--seed", "2", "--data-dir", PathOf("d"));
        Assert.StartsWith("start draw ", a.Out);
        Assert.NotEqual(a.Out, b.Out);
    }

    [Fact]
    public void SavedDataOutlivesTheRunAndIsPrintedWithDumpPrefs()
    {
        // Two presses save 20. The second run presses nothing, so its 20 must come from disk, and
        // the store is then opened once more without the host.
        File.WriteAllText(PathOf("click.txt"), "1 click CoinButton\n5 click CoinButton\n");
        Assert.Equal(0, Run("--headless", "--frames", "10", "--input", PathOf("click.txt"), "--data-dir", PathOf("d")).Code);

        var (code, output, _) = Run("--headless", "--seconds", "0.5", "--dump-prefs", "--data-dir", PathOf("d"));
        Assert.Equal(0, code);
        Assert.Contains("\"Coins\": 20", output);
        Assert.Equal(20, PrefsStore.Open(PathOf("d")).GetInt("Coins"));
    }

    [Fact]
    public void ADamagedStoreDoesNotStopTheGameAndIsKeptAside()
    {
        Directory.CreateDirectory(PathOf("d"));
        File.WriteAllText(Path.Combine(PathOf("d"), PrefsStore.FileName), "{ this is not the store");
        var (code, output, _) = Run("--headless", "--frames", "2", "--log", "-", "--data-dir", PathOf("d"));

        Assert.Equal(0, code);
        Assert.StartsWith("Prefs store: ", output);
        Assert.Equal("{ this is not the store", File.ReadAllText(Path.Combine(PathOf("d"), PrefsStore.FileName + ".damaged-1")));
    }

    [Fact]
    public void ProgressThatCannotBeSavedIsReportedAndTheExitCodeSaysSo()
    {
        // A plain file in the path makes creating the data folder fail, even for a user with full
        // rights.
        File.WriteAllText(PathOf("blocker"), "a file where the data folder should be");
        File.WriteAllText(PathOf("click.txt"), "1 click CoinButton\n");
        var (code, output, err) = Run("--headless", "--frames", "5", "--input", PathOf("click.txt"), "--log", "-",
            "--data-dir", Path.Combine(PathOf("blocker"), "data"));

        Assert.Equal(1, code);
        Assert.Contains("Could not save the prefs store", output);
        Assert.Contains("this run's progress is lost", err);
    }

    [Fact]
    public void StatsReportFramesTimesAndAllocation()
    {
        var (code, _, err) = Run("--headless", "--frames", "30", "--stats", "--data-dir", PathOf("d"));
        Assert.Equal(0, code);
        Assert.Contains("frames: 30\n", err);
        Assert.Matches(@"frame time: mean \d+\.\d{3} ms, worst \d+\.\d{3} ms", err);
        // The frame number must be 2 to 30, as the first is left out. The processor time is
        // optional here and required only on Linux.
        Assert.Matches(@"worst after the first frame: \d+\.\d{3} ms at frame ([2-9]|[12]\d|30)( \(\d+\.\d{3} ms of it on the CPU\))?\n", err);
        if (OperatingSystem.IsLinux()) Assert.Contains("ms of it on the CPU)\n", err);
        Assert.Matches(@"steady state: \d+\.\d bytes/frame over \d+ quiet frames", err);
        // Where the start went, step by step; a headless run has no window to open.
        Assert.Matches(@"start-up \(ms\): runtime \d+, saved data \d+, content \d+, first scene \d+; \d+ in all\n", err);
    }

    [Theory]
    [InlineData("--headless", "--headless needs --frames")]
    [InlineData("--headless --frames 0", "--frames expects a whole number of frames of at least 1, found '0'")]
    [InlineData("--headless --frames ten", "found 'ten'")]
    [InlineData("--headless --seconds -1", "--seconds expects")]
    [InlineData("--headless --seconds 1 --frames 5", "not both")]
    [InlineData("--headless --frames 5 --frames 6", "--frames is given twice")]
    [InlineData("--headless --frames 5 --bogus", "unknown option '--bogus'")]
    [InlineData("--headless --frames 5 stray", "unexpected argument 'stray'")]
    [InlineData("--headless --frames 5 --seed", "--seed needs a value")]
    [InlineData("--headless --frames 5 --seed 1.5", "--seed expects a 32-bit whole number")]
    [InlineData("--headless --frames 5 --input nowhere.txt", "--input 'nowhere.txt': no such file")]
    [InlineData("--headless --frames 5 --log /no/such/folder/log.txt", "the folder '/no/such/folder' does not exist")]
    [InlineData("--headless --frames 5 --screenshot shot.png", "--screenshot needs the window")]
    [InlineData("--headless --frames 5 --record r.txt", "--record records a player at the window")]
    [InlineData("--headless --frames 5 --paced", "--paced paces the window")]
    [InlineData("--headless --frames 5 --scene Nowhere", "--scene 'Nowhere': no such scene (known scenes: Probe, Other; also: Sandbox)")]
    [InlineData("--headless --frames 5 --input BAD", "bad.txt:2: unknown command 'jump'")]
    [InlineData("--headless --frames 5 --log EMPTY", "--log needs a file name")]
    [InlineData("--headless --frames 5 --data-dir EMPTY", "--data-dir needs a folder name")]
    [InlineData("--headless --frames 5 --input EMPTY", "--input needs a file name")]
    [InlineData("--frames 5 --record EMPTY", "--record needs a file name")]
    [InlineData("--frames 5 --screenshot EMPTY", "--screenshot needs a file name")]
    [InlineData("--headless --frames 5 --log NUL", "a path cannot hold a NUL character")]
    [InlineData("--headless --frames LONG", "found '1111111111111111111111111111111111111 ... 1111111111111111111111111111111111111'")]
    [InlineData("--headless --frames 5 --scene LONG", "--scene '1111111111111111111111111111111111111 ... 1111111111111111111111111111111111111': no such scene")]
    [InlineData("--headless --frames 5 --LONG", "unknown option '--11111111111111111111111111111111111 ... 1111111111111111111111111111111111111'")]
    public void BadArgumentsAndScriptLinesStopWithOneMessageAndExitCode2BeforeAnythingIsWritten(string args, string expected)
    {
        // The bad command is on the second line, which the expected bad.txt:2 names.
        File.WriteAllText(PathOf("bad.txt"), "0 key Space\n5 jump\n");
        // Words in capitals stand for arguments that are awkward in a constant split at spaces,
        // such as an empty one or a path in this test's folder. The options added at the end give
        // the last checks paths to look at; they also follow a closing --seed, which must not take
        // --data-dir as its value.
        var argv = args.Split(' ').Select(a => a switch
            {
                "BAD" => PathOf("bad.txt"),
                "EMPTY" => "",
                "NUL" => "log\0.txt",
                "LONG" => new string('1', 100_000),
                "--LONG" => "--" + new string('1', 100_000),
                _ => a,
            })
            .Concat(["--data-dir", PathOf("data"), "--log", PathOf("log.txt")]).ToArray();
        // An option given twice would stop with its own message, so the added one goes when the
        // case names it. The added tail is four items, --data-dir and --log with their values: the
        // first cut drops the last two, the second keeps them and drops the two before. This holds
        // only while a case names at most one of the two.
        if (args.Contains("--log")) argv = argv[..^2];
        if (args.Contains("--data-dir")) argv = argv[..^4].Concat(argv[^2..]).ToArray();

        var (code, output, err) = Run(argv);

        Assert.Equal(2, code);
        Assert.Equal("", output);
        Assert.StartsWith("Zarvo: ", err);
        Assert.Contains(expected, err);
        Assert.Single(err.TrimEnd('\n').Split('\n'));
        Assert.True(err.Length < 400, "a long value is cut to a readable length");
        Assert.False(File.Exists(PathOf("log.txt")));
        Assert.False(Directory.Exists(PathOf("data")));
    }

    [Fact]
    public void AnUnknownSceneOfTheGameNamesTheBuildOrderAndThenTheSamplesThatCanBeStartedToo()
    {
        var stderr = new StringWriter { NewLine = "\n" };
        // No boot function is passed, so GameHost uses the game's own scenes.
        var code = GameHost.Run(["--headless", "--frames", "5", "--scene", "M9 L9", "--data-dir", PathOf("data")], new StringWriter(), stderr);
        Assert.Equal(2, code);
        var line = Assert.Single(stderr.ToString().TrimEnd('\n').Split('\n'));
        Assert.StartsWith("Zarvo: --scene 'M9 L9': no such scene (known scenes: ZV QM LOGO, ZV QM MENU, M1 L1, ", line);
        Assert.EndsWith(", joy_L3; also: Animation Sample, Sample, Services Demo)", line);
    }

    [Fact]
    public void AScenethatCannotBeBuiltStopsWithItsMessage()
    {
        var stderr = new StringWriter();
        // A ContentException thrown while booting counts as bad input: code 2 and its message
        // alone, with no type name.
        var code = GameHost.Run(["--headless", "--frames", "1", "--data-dir", PathOf("d")], new StringWriter(), stderr,
            e => throw new ContentException("scenes/menu.json: line 4: unknown component 'Bogus'"));
        Assert.Equal(2, code);
        Assert.Equal("Zarvo: scenes/menu.json: line 4: unknown component 'Bogus'", stderr.ToString().TrimEnd());
    }

    [Fact]
    public void TheFirstSceneIsBuildIndexZeroUnlessOneIsNamed()
    {
        var engines = new List<string>();
        void Boot2(Engine e)
        {
            Boot(e);
            // The listener goes in during boot, before the first scene loads; the list collects
            // scene names.
            e.Scenes.SceneLoaded += engines.Add;
        }
        GameHost.Run(["--headless", "--frames", "1", "--data-dir", PathOf("d")], new StringWriter(), new StringWriter(), Boot2);
        GameHost.Run(["--headless", "--frames", "1", "--data-dir", PathOf("d"), "--scene", "Other"], new StringWriter(), new StringWriter(), Boot2);
        Assert.Equal(["Probe", "Other"], engines);
    }
}
