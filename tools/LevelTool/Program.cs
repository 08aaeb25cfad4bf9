// The level tool: lays out the running levels from their plans, plays each level and mode scene by
// its plan with a small bot, writes the finishing run into the tests and checks it by replaying it.
//
//   dotnet run --project tools/LevelTool -- layout [SCENE...] [--check]   lay out the planned grids
//   dotnet run --project tools/LevelTool -- record SCENE... [--trace]    record and check runs
//   dotnet run --project tools/LevelTool -- check [SCENE...]             replay the recorded runs
//   dotnet run --project tools/LevelTool -- record-all                   lay out, record and check all
//   dotnet run --project tools/LevelTool -- steps SCENE                  the bot's steps, in order
//   dotnet run --project tools/LevelTool -- plan-from SCENE SCRIPT       steps keyed to x from a run
//
// A scene is named as the game names it ("M2 L3", "joy_L1") or by its key ("m2l3"). The plan format
// is in docs/levels.md.
using System.Diagnostics;
using System.Globalization;
using Zarvo.Platform;
using Zarvo.Tools.LevelTool;

try
{
    return Run(args);
}
catch (Exception e) when (e is PlanException or ArgumentException or InvalidOperationException or IOException or InputScriptException or ContentException)
{
    Console.Error.WriteLine("level tool: " + e.Message);
    return 2;
}

static int Run(string[] args)
{
    if (args.Length == 0 || args[0] is "-h" or "--help" or "help")
    {
        Console.WriteLine("usage: LevelTool layout [SCENE...] [--check] | record SCENE... [--trace] | check [SCENE...] | record-all | steps SCENE | plan-from SCENE SCRIPT");
        return args.Length == 0 ? 2 : 0;
    }
    var repo = Repo.Find();
    var flags = args.Skip(1).Where(a => a.StartsWith("--", StringComparison.Ordinal)).ToHashSet();
    var names = args.Skip(1).Where(a => !a.StartsWith("--", StringComparison.Ordinal)).ToList();
    foreach (var flag in flags)
        if (flag is not ("--check" or "--trace")) throw new ArgumentException($"unknown option '{flag}'");
    List<SceneEntry> Chosen(bool allIfNone) =>
        names.Count == 0 && allIfNone ? SceneEntry.All.ToList() : names.Select(SceneEntry.Named).ToList();

    switch (args[0])
    {
        case "layout":
            return LayOut(repo, Chosen(true), flags.Contains("--check")) ? 0 : 1;
        case "record":
            if (names.Count == 0) throw new ArgumentException("record expects the scenes to record");
            return Chosen(false).All(s => Record(repo, s, flags.Contains("--trace"))) ? 0 : 1;
        case "check":
            return Chosen(true).Select(s => Check(repo, s)).ToList().All(ok => ok) ? 0 : 1;
        case "record-all":
            return RecordAll(repo);
        case "steps":
            {
                var entry = Chosen(false).Single();
                var plan = Plan.Load(entry.PlanPath(repo));
                foreach (var step in StepsOf(plan)) Console.WriteLine(step);
                return 0;
            }
        case "plan-from":
            if (names.Count != 2) throw new ArgumentException("plan-from expects a scene and a recorded script");
            PlanFrom(repo, SceneEntry.Named(names[0]), names[1]);
            return 0;
        default:
            throw new ArgumentException($"unknown command '{args[0]}'");
    }
}

static IReadOnlyList<PlanAction> StepsOf(Plan plan) =>
    plan.Pieces.Count == 0 ? plan.Steps : Layout.Build(plan.Pieces).Actions.Concat(plan.Steps).OrderBy(s => s.X).ToList();

// Lays out every chosen level that has pieces in its plan; with --check only compares.
static bool LayOut(Repo repo, List<SceneEntry> entries, bool checkOnly)
{
    var ok = true;
    foreach (var entry in entries)
    {
        if (!entry.IsLevel || !File.Exists(entry.PlanPath(repo))) continue;
        var plan = Plan.Load(entry.PlanPath(repo));
        if (plan.Pieces.Count == 0) continue;
        var layout = Layout.Build(plan.Pieces);
        var text = layout.Text();
        var path = entry.GridPath(repo);
        var same = File.Exists(path) && File.ReadAllText(path) == text;
        if (checkOnly) Console.WriteLine($"{entry.Scene}: {(same ? "the grid matches its plan" : "the grid DIFFERS from its plan")}");
        else if (!same)
        {
            File.WriteAllText(path, text);
            Console.WriteLine($"{entry.Scene}: laid out {Path.GetRelativePath(repo.Root, path)} ({layout.Width} columns)");
        }
        ok &= same || !checkOnly;
        var scenePath = entry.ScenePath(repo);
        var scene = File.ReadAllText(scenePath);
        var fitted = SceneFit.Fit(scene, layout);
        if (fitted != scene)
        {
            if (checkOnly) Console.WriteLine($"{entry.Scene}: the scene does not fit its layout (camera bound, clock or street lights)");
            else
            {
                File.WriteAllText(scenePath, fitted);
                Console.WriteLine($"{entry.Scene}: fitted the scene to its layout");
            }
            ok &= !checkOnly;
        }
    }
    return ok;
}

static bool Record(Repo repo, SceneEntry entry, bool trace)
{
    var plan = Plan.Load(entry.PlanPath(repo));
    var layoutSteps = plan.Pieces.Count == 0 ? [] : Layout.Build(plan.Pieces).Actions;
    var (script, result) = new Bot(repo, entry, plan, layoutSteps, trace).Record();
    if (!result.Finished)
    {
        var failed = Path.Combine(Path.GetTempPath(), entry.Key + ".unfinished.txt");
        File.WriteAllText(failed, script);
        Console.WriteLine($"{entry.Scene}: NOT FINISHED: {result.Summary}; the bot's run is in {failed}");
        return false;
    }
    // Only a run that replays to the finish from the written file replaces the recorded one.
    var trial = Path.Combine(Path.GetTempPath(), entry.Key + ".recorded.txt");
    File.WriteAllText(trial, script);
    var replay = Bot.Replay(repo, entry, trial, plan.MaxSeconds);
    if (!replay.Finished)
    {
        Console.WriteLine($"{entry.Scene}: NOT FINISHED on replay: {replay.Summary}; the bot's run is in {trial}");
        return false;
    }
    var target = entry.ScriptPath(repo);
    var changed = !File.Exists(target) || File.ReadAllText(target) != script;
    File.Copy(trial, target, overwrite: true);
    Console.WriteLine($"{entry.Scene}: {replay.Summary}{(changed ? ", recorded anew" : ", the run is unchanged")}");
    return true;
}

static bool Check(Repo repo, SceneEntry entry)
{
    var plan = File.Exists(entry.PlanPath(repo)) ? Plan.Load(entry.PlanPath(repo)) : null;
    var result = Bot.Replay(repo, entry, entry.ScriptPath(repo), plan?.MaxSeconds ?? 300);
    Console.WriteLine($"{entry.Scene}: {(result.Finished ? "" : "NOT FINISHED: ")}{result.Summary}");
    return result.Finished;
}

// Lays out every planned grid, then records every run, each in a process of its own (the game
// keeps a few statics), and names the scenes it could not finish.
static int RecordAll(Repo repo)
{
    if (!LayOut(repo, SceneEntry.All.ToList(), checkOnly: false)) return 1;
    var self = Environment.ProcessPath!;
    var dll = typeof(Bot).Assembly.Location;
    var results = new (SceneEntry Entry, int Code, string Output)[SceneEntry.All.Count];
    Parallel.For(0, SceneEntry.All.Count, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount / 2) }, i =>
    {
        var entry = SceneEntry.All[i];
        var start = new ProcessStartInfo(self) { RedirectStandardOutput = true, WorkingDirectory = repo.Root };
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") start.ArgumentList.Add(dll);
        start.ArgumentList.Add("record");
        start.ArgumentList.Add(entry.Scene);
        using var child = Process.Start(start)!;
        var output = child.StandardOutput.ReadToEnd();
        child.WaitForExit();
        results[i] = (entry, child.ExitCode, output);
    });
    foreach (var (_, _, output) in results) Console.Write(output);
    var failed = results.Where(r => r.Code != 0).Select(r => r.Entry.Scene).ToList();
    Console.WriteLine(failed.Count == 0
        ? $"every one of the {results.Length} runs finishes"
        : $"could not finish: {string.Join(", ", failed)}");
    return failed.Count == 0 ? 0 : 1;
}

// Prints the presses of a recorded run (a person's, from --record) as steps keyed to the hero's x.
static void PlanFrom(Repo repo, SceneEntry entry, string scriptPath)
{
    var engine = Bot.Boot(repo, entry);
    var script = InputScript.Load(scriptPath);
    var player = new InputScriptPlayer(script, engine);
    var hero = engine.FindComponent<Zarvo.Game.Hero.ZarvoZero>()?.GameObject ?? engine.FindWithTag("Player")!;
    // The script's own reading gives each event's frame (seconds or frames, any order); the line
    // it came from gives the words to print.
    var lines = File.ReadAllLines(scriptPath);
    var events = script.Events;
    var next = 0;
    for (var frames = 0; frames < 60 * 300 && next < events.Count; frames++)
    {
        var f = engine.Time.FrameCount;
        // Rounded down, so a step taken "once past x" falls on the frame of the press while the hero runs.
        var x = (MathF.Floor(hero.Transform.Position.X * 100f) / 100f).ToString("0.00", CultureInfo.InvariantCulture);
        for (; next < events.Count && events[next].Frame == f; next++)
        {
            var line = lines[events[next].Line - 1].Trim();
            var rest = line[(line.IndexOfAny([' ', '\t']) + 1)..].TrimStart();
            Console.WriteLine($"{x} {rest}    # frame {f}");
        }
        player.ApplyFrame();
        engine.Frame();
    }
}
