/*
 * Damages one file at a time in a temporary copy of the game's data and checks how its loader
 * answers. The constructor copies the shipped content, and SeedFiles lists the files of one kind,
 * first writing the saved files or copying the input scripts. For each case the test picks a file,
 * Mutate changes its bytes, Load hands it to the loader, and the original bytes go back. Load
 * returns null for a loaded input or the message of a refusal, and whatever escapes it is recorded
 * as a failure. xUnit builds a new instance for each kind, so kinds share no folder.
 */
using System.Text;
using System.Text.RegularExpressions;
using Zarvo.Game.Progress;
using Zarvo.Game.Tests.Hero;
using Zarvo.Platform;
using Zarvo.Platform.Tests;

namespace Zarvo.Game.Tests.Boot;

/// <summary>
/// Seeded mutations of the shipped files, fed to the loader of each kind: every damaged input is
/// either loaded or refused with a message (a content or script error naming the file, or the one
/// line a damaged save gets). Anything else (a crash, a hang) fails, with the case to replay it.
/// ZARVO_FUZZ_CASES sets the cases per kind (CI runs many more).
/// </summary>
[Collection("GameStatics")]
public sealed partial class LoaderFuzzTests : IDisposable
{
    private const int QuickCases = 60;
    private static readonly string Shipped = GameBoot.DefaultContentRoot;
    private readonly string _root = Directory.CreateTempSubdirectory("zarvo-fuzz-").FullName;
    private readonly string _content;

    public LoaderFuzzTests()
    {
        _content = Path.Combine(_root, "content");
        // The cases overwrite files in place, so they must work on a copy and leave the shipped
        // content as it was.
        CopyFolder(Shipped, _content);
    }

    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>
    /// A new kind needs an entry here, one in SeedFiles for its files and a branch in Load; a kind
    /// without them ends in an ArgumentException.
    /// </summary>
    [Theory]
    [InlineData("scenes")]
    [InlineData("templates")]
    [InlineData("text grids")]
    [InlineData("legends")]
    [InlineData("skeletons")]
    [InlineData("animators")]
    [InlineData("sprites")]
    [InlineData("sounds")]
    [InlineData("input scripts")]
    [InlineData("saved files")]
    public async Task EveryDamagedInputIsLoadedOrRefusedWithAMessage(string kind)
    {
        var cases = Trials.Count("ZARVO_FUZZ_CASES", QuickCases);
        var seed = Trials.Count("ZARVO_FUZZ_SEED", 1);
        // The seed is worked out from the text of the kind because string hash codes differ from
        // one process to the next. With seed 1, "scenes" gives 1000 + 6 * 31 + 115 = 1301. File
        // choice and mutations draw from this one sequence, so replaying case 40 means running the
        // 40 before it too, and an added draw changes the cases that follow.
        var random = new Random(seed * 1000 + kind.Length * 31 + kind[0]);
        var seeds = SeedFiles(kind);
        // With no files the loop would have nothing to pick from, so a missing folder or pattern
        // shows up here.
        Assert.NotEmpty(seeds);
        var loaded = 0;
        var refused = 0;
        var failures = new List<string>();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // Five failures are enough to report, so a badly broken loader does not fill the output
        // with stack traces.
        for (var i = 0; i < cases && failures.Count < 5; i++)
        {
            var file = seeds[random.Next(seeds.Count)];
            var original = File.ReadAllBytes(file);
            var (mutated, how) = Mutate(original, random);
            File.WriteAllBytes(file, mutated);
            var what = $"case {i} ({Path.GetFileName(file)}, {how})";
            try
            {
                // Load runs on a pool thread so that the wait can give up on a hang, which a
                // direct call could not. Odd cases ask for the asynchronous path, and only scenes
                // take notice of it.
                if (await Task.Run(() => Load(kind, file, asynchronously: i % 2 == 1)).WaitAsync(TimeSpan.FromSeconds(30)) is null) loaded++;
                else refused++;
            }
            catch (TimeoutException)
            {
                failures.Add($"{what}: still loading after 30 s");
                // The abandoned load cannot be stopped and may still be using the statics and the
                // files, so a further case could not be trusted. The finally block still runs
                // before the loop ends.
                break;
            }
            catch (Exception e)
            {
                // Failed assertions inside Load land here as well, so they are listed with their
                // case instead of ending the run.
                failures.Add($"{what}: {e}");
            }
            finally
            {
                // Each case starts from the undamaged file, so mutations never pile up across
                // cases.
                File.WriteAllBytes(file, original);
            }
        }
        Trials.Report($"loader fuzz of {kind}: {loaded + refused + failures.Count} mutated inputs (seed {seed}), {loaded} loaded, {refused} refused with a message, " +
            $"{failures.Count} failures, {clock.Elapsed.TotalSeconds:0.0} s");
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    // ---- the loaders ------------------------------------------------------------------------------

    /// <summary>Null when the input loaded, else the message that refused it. Anything else escapes.</summary>
    private string? Load(string kind, string file, bool asynchronously)
    {
        // Input scripts and saved files return before the engine is set up for content, and
        // scripts have their own exception type for a refusal.
        if (kind == "input scripts")
        {
            try
            {
                InputScript.Load(file);
                return null;
            }
            catch (InputScriptException e) { return Message(e.Message); }
        }
        if (kind == "saved files") return OpenSavedFiles(Path.GetDirectoryName(file)!);

        // Statics outlive a case, so they are reset and pointed at this case's new engine before
        // anything loads.
        HeroRig.ResetStatics();
        var engine = new Engine();
        Utils.UseEngine(engine);
        try
        {
            GameBoot.Configure(engine, _content);
            var name = Path.GetFileNameWithoutExtension(file);
            switch (kind)
            {
                case "scenes" when asynchronously:
                    // Behind a loading screen: the scene's files are looked through ahead, then built.
                    var op = engine.Scenes.LoadSceneAsync(name)!;
                    // The frames drive the load forward. The limit of 600 turns a load that never
                    // finishes into a failed assertion.
                    for (var f = 0; f < 600 && !op.IsDone; f++) engine.Frame();
                    Assert.True(op.IsDone, "the load finished");
                    // On this path a refusal arrives as a failed operation, not as a
                    // ContentException, so its message is read from the last line of the log.
                    if (op.Failed) return Message(engine.Log.Lines[^1]);
                    break;
                case "scenes": engine.Scenes.LoadImmediately(name); break;
                case "templates":
                    // Templates are asked for by their path below the templates folder, with
                    // forward slashes and no extension: templates/a/b.json becomes a/b.
                    var relative = Path.GetRelativePath(Path.Combine(_content, "templates"), file).Replace('\\', '/');
                    engine.Assets.Get<GameObject>(relative[..^".json".Length]);
                    break;
                // A grid or legend is reached through a scene that names it, and that scene file
                // is itself undamaged.
                case "text grids": engine.Scenes.LoadImmediately(SceneUsing($"\"grid\": \"{name}\"")); break;
                // Only the last extension is gone from the name so far: cave.legend.json has
                // become cave.legend, and the slice leaves cave.
                case "legends": engine.Scenes.LoadImmediately(SceneUsing($"\"legend\": \"{name[..^".legend".Length]}\"")); break;
                case "skeletons": engine.Assets.Get<SkeletonData>(name); break;
                case "animators": engine.Assets.Get<RuntimeAnimatorController>(name); break;
                case "sprites": engine.Assets.Get<Sprite>(name); break;
                case "sounds":
                    var clip = engine.Assets.Get<AudioClip>(name);
                    // A sound is made when first played: make it now, as a loaded sound would be.
                    _ = clip.Data.Length;
                    break;
                default: throw new ArgumentException(kind);
            }
            // Only the loading is on trial: components check none of their scene references, so a
            // scene that lost one may well fail in play, as a scene made that way by hand would.
            return null;
        }
        catch (ContentException e) { return Message(e.Message); }
    }

    private static string Message(string message)
    {
        // A blank message breaks the rule that a refusal explains itself, so it counts as a
        // failure.
        Assert.False(string.IsNullOrWhiteSpace(message), "a refusal says why");
        return message;
    }

    // The game's own saved files in one data folder: opening never throws; damage is one line.
    private static string? OpenSavedFiles(string folder)
    {
        var notices = new List<string>();
        var prefs = PrefsStore.Open(folder);
        if (prefs.LoadNotice is { } p) notices.Add(p);
        AudioSettings.Open(folder, out var audio);
        if (audio is not null) notices.Add(audio);
        PlayerSettings.Open(folder, out var settings);
        if (settings is not null) notices.Add(settings);
        // The services have no notice to hand back here, so the lines in a new engine's log are
        // taken as theirs.
        var engine = new Engine();
        _ = new LocalGameServices(engine, new GameServicesCatalog([new AchievementInfo("a1", "First", "First")], [new LeaderboardInfo("lb", "Coins")]),
            storePath: Path.Combine(folder, "game-services.json"));
        notices.AddRange(engine.Log.Lines);
        // This holds each notice to a single line; the joined text below is only the test's own
        // answer.
        foreach (var n in notices) Assert.DoesNotContain('\n', n);
        return notices.Count == 0 ? null : string.Join(" | ", notices);
    }

    // ---- the inputs -------------------------------------------------------------------------------

    private List<string> SeedFiles(string kind)
    {
        string[] Files(string folder, string pattern) =>
            Directory.GetFiles(Path.Combine(_content, folder), pattern, SearchOption.AllDirectories);
        return kind switch
        {
            "scenes" => [.. Files("scenes", "*.json")],
            "templates" => [.. Files("templates", "*.json")],
            "text grids" => [.. Files("levels", "*.txt")],
            "legends" => [.. Files("levels", "*.legend.json")],
            "skeletons" => [.. Files("skeletons", "*.json")],
            "animators" => [.. Files("animators", "*.json")],
            "sprites" => [.. Files("sprites", "*.json")],
            "sounds" => [.. Files("sounds", "*.json")],
            "input scripts" => [.. ShippedScripts()],
            "saved files" => SavedFiles(),
            _ => throw new ArgumentException(kind),
        };
    }

    private IEnumerable<string> ShippedScripts()
    {
        // Scripts are copied out of the build output, so that mutations do not touch the files
        // other tests may read.
        var folder = Path.Combine(_root, "scripts");
        Directory.CreateDirectory(folder);
        foreach (var sub in new[] { "Levels/scripts", "FrontEnd/scripts", "Launch/scripts" })
        {
            var from = Path.Combine(AppContext.BaseDirectory, sub);
            // A folder that is absent is skipped; if none exists, the caller's check for an empty
            // list fails.
            if (!Directory.Exists(from)) continue;
            foreach (var f in Directory.GetFiles(from, "*.txt"))
            {
                // The source folder goes into the name, so scripts with equal names stay apart:
                // Levels/scripts/a.txt becomes Levels_scripts_a.txt.
                var to = Path.Combine(folder, sub.Replace('/', '_') + "_" + Path.GetFileName(f));
                File.Copy(f, to, overwrite: true);
                yield return to;
            }
        }
    }

    // A data folder with every saved file written as the game writes it, and a previous copy of each.
    private List<string> SavedFiles()
    {
        var folder = Path.Combine(_root, "data");
        // The second round saves over the first with changed values, such as 121 coins after 120
        // and a volume of 0.5 after 0.25, so there is an earlier version to keep.
        for (var round = 0; round < 2; round++)
        {
            var prefs = PrefsStore.Open(folder);
            prefs.SetInt("Coins", 120 + round);
            // Quotes, an accent and an emoji put escapes or multi-byte characters in the file,
            // which cuts and bit flips can then split.
            prefs.SetString("UserName", "Ada \"Zoë\" 🎮");
            prefs.SetInt("level2", 1);
            prefs.Save();
            var audio = AudioSettings.Open(folder, out _);
            audio.musicVolume = 0.25f + round / 4f;
            audio.Save();
            var settings = PlayerSettings.Open(folder, out _);
            settings.fullScreen = round == 1;
            settings.Save();
            var engine = new Engine();
            var services = new LocalGameServices(engine, new GameServicesCatalog([new AchievementInfo("a1", "First", "First")], [new LeaderboardInfo("lb", "Coins")]),
                storePath: Path.Combine(folder, "game-services.json"));
            services.Authenticate(_ => { });
            for (var f = 0; f < 10; f++) engine.Frame();
            services.ReportScore(100 + round, "lb", _ => { });
            services.ReportProgress("a1", 50.0 * (round + 1), _ => { });
            for (var f = 0; f < 10; f++) engine.Frame();
        }
        return [.. Directory.GetFiles(folder, "*.json")];
    }

    /// <summary>
    /// The order matters: Mutate draws its extreme numbers from indexes 9 to 16, "0" to "1e7".
    /// Insert new tokens after those, or adjust that range. The numbers include 2147483648, one
    /// above the largest int, and 1e309, beyond the range of a double.
    /// </summary>
    private static readonly string[] Tokens =
    [
        "\"", "{", "}", "[", "]", ",", ":", "\n", " ", "0", "-1", "1e309", "-1e309", "NaN", "99999999999", "2147483648", "1e7",
        "null", "true", "[]", "{}", "\"\"", "\\u0000", "\\uD800", "#", "//", "\u00e9", "🎮", "\t", "s",
    ];

    [GeneratedRegex(@"-?\d+(\.\d+)?")]
    private static partial Regex Number();

    /// <summary>
    /// Applies one to three changes, each to the result of the one before, and describes them in
    /// order. Works on bytes, not text, so it can also produce invalid UTF-8.
    /// </summary>
    private static (byte[] Bytes, string How) Mutate(byte[] original, Random random)
    {
        var bytes = new List<byte>(original);
        var steps = new List<string>();
        var count = random.Next(1, 4);
        for (var s = 0; s < count; s++)
        {
            // An emptied file leaves 0 as the only position, where inserting still works and
            // cutting or repeating handles zero bytes.
            var at = bytes.Count == 0 ? 0 : random.Next(bytes.Count);
            switch (random.Next(8))
            {
                case 0:
                    // There is no byte to change in an empty file, so a token is inserted instead.
                    if (bytes.Count == 0) goto case 3;
                    bytes[at] ^= (byte)(1 << random.Next(8));
                    steps.Add($"flip a bit at {at}");
                    break;
                case 1:
                    if (bytes.Count == 0) goto case 3;
                    var b = (byte)random.Next(256);
                    bytes[at] = b;
                    steps.Add($"byte {b} at {at}");
                    break;
                case 2:
                    // Clipped to what is left: at 95 of 100 bytes, a drawn length of 40 cuts 5.
                    var length = Math.Min(bytes.Count - at, random.Next(1, 64));
                    bytes.RemoveRange(at, length);
                    steps.Add($"cut {length} at {at}");
                    break;
                case 3:
                    var token = Tokens[random.Next(Tokens.Length)];
                    bytes.InsertRange(at, Encoding.UTF8.GetBytes(token));
                    steps.Add($"insert '{token}' at {at}");
                    break;
                case 4:
                    var span = Math.Min(bytes.Count - at, random.Next(1, 200));
                    bytes.InsertRange(at, bytes.GetRange(at, span));
                    steps.Add($"repeat {span} at {at}");
                    break;
                case 5:
                    bytes.RemoveRange(at, bytes.Count - at);
                    steps.Add($"end at {at}");
                    break;
                // Draws 6 and 7 both come here, so this change is twice as likely as each of the
                // others.
                default:
                    // A number of the file becomes an extreme one: sizes, counts and times are where loaders overreach.
                    var text = Encoding.UTF8.GetString([.. bytes]);
                    var numbers = Number().Matches(text);
                    // Without a number to replace, a token goes in at the byte position drawn
                    // above.
                    if (numbers.Count == 0) goto case 3;
                    var m = numbers[random.Next(numbers.Count)];
                    var extreme = Tokens[random.Next(9, 17)];
                    text = string.Concat(text.AsSpan(0, m.Index), extreme, text.AsSpan(m.Index + m.Length));
                    // Going through text replaces invalid bytes left by an earlier step with
                    // U+FFFD. The position reported next counts characters, while the other steps
                    // count bytes.
                    bytes = [.. Encoding.UTF8.GetBytes(text)];
                    steps.Add($"number {m.Value} at {m.Index} becomes {extreme}");
                    break;
            }
        }
        return ([.. bytes], string.Join(", ", steps));
    }

    /// <summary>
    /// Finds the first scene whose text holds the reference exactly as written, including the
    /// single space after the colon. Having none is an error, since the damaged file would
    /// otherwise never be loaded.
    /// </summary>
    private string SceneUsing(string reference)
    {
        foreach (var scene in Directory.GetFiles(Path.Combine(_content, "scenes"), "*.json"))
        {
            if (File.ReadAllText(scene).Contains(reference, StringComparison.Ordinal)) return Path.GetFileNameWithoutExtension(scene);
        }
        throw new InvalidOperationException($"no scene has {reference}");
    }

    private static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        // Folders come first because File.Copy does not create them. It does not overwrite either,
        // so the target must start out empty.
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }
}
