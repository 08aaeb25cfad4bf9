using System.Numerics;
using System.Text.RegularExpressions;
using Zarvo.Game.Progress;
using Zarvo.Game.Tests.Hero;
using Zarvo.Platform;
using Zarvo.Platform.Tests;

namespace Zarvo.Game.Tests.Boot;

/// <summary>
/// A seeded monkey in every scene of the build order: it presses the shown controls, taps keys,
/// touches the screen and types, wherever that leads (home, the next level, the shop). Any
/// exception, any error line in the log, or a scene that comes back with more objects than it had
/// the first time fails the run. ZARVO_SOAK_FRAMES sets the frames per scene (CI runs many more).
/// </summary>
[Collection("GameStatics")]
public partial class MonkeySoakTests
{
    private const int QuickFrames = 900;

    // Lines the engine writes when something is wrong rather than when the game speaks.
    [GeneratedRegex(@"couldn't be loaded|Could not |Unknown sorting layer|cannot be simulated|does not take|is missing|no operation is named|has no component|has no operation|Exception")]
    private static partial Regex ErrorLine();

    public static TheoryData<string> Scenes()
    {
        var engine = new Engine();
        var source = GameBoot.Configure(engine, GameBoot.DefaultContentRoot);
        var data = new TheoryData<string>();
        foreach (var name in BuildOrder.Load(source)) data.Add(name);
        return data;
    }

    [Theory]
    [MemberData(nameof(Scenes))]
    public void AMonkeyNeverBreaksAScene(string scene)
    {
        var frames = Trials.Count("ZARVO_SOAK_FRAMES", QuickFrames);
        var seed = Trials.Count("ZARVO_SOAK_SEED", 1) * 7919 + StableHash(scene);
        var figures = Soak(scene, frames, seed);
        Trials.Report($"monkey soak of {scene}: {frames} frames, seed {seed}, {figures}");
    }

    private static string Soak(string scene, int frames, int seed)
    {
        var random = new Random(seed);
        var prefs = PrefsStore.InMemory();
        var done = 0;
        var starts = 0;
        var actions = 0;
        var loads = 0;
        var peak = 0;
        var lines = 0L;
        var seen = new HashSet<string>();
        // Quitting ends the app; the player starts it again where the trial began, progress kept.
        while (done < frames)
        {
            starts++;
            HeroRig.ResetStatics();
            var engine = new Engine(new EngineOptions { Seed = random.Next(), Prefs = prefs });
            engine.Log.Capacity = 2_000;
            Utils.UseEngine(engine);
            GameBoot.Configure(engine, GameBoot.DefaultContentRoot);
            GameBoot.ReadyScenesAhead(engine);

            var errors = new List<string>();
            engine.Log.LineWritten += line =>
            {
                if (errors.Count < 10 && ErrorLine().IsMatch(line)) errors.Add($"frame {engine.Time.FrameCount}: {line}");
            };
            // The objects a scene starts with are the same on every visit; more means something from before stayed.
            var firstCount = new Dictionary<string, int>();
            engine.Scenes.SceneLoaded += name =>
            {
                loads++;
                seen.Add(name);
                var count = SceneObjectCount(engine);
                if (!firstCount.TryAdd(name, count) && count > firstCount[name] && errors.Count < 10)
                    errors.Add($"frame {engine.Time.FrameCount}: '{name}' came back with {count} objects, {firstCount[name]} the first time");
            };
            engine.Scenes.LoadImmediately(scene);

            var monkey = new Monkey(engine, random.Next());
            var runPeak = 0;
            for (; done < frames && !engine.Application.QuitRequested; done++)
            {
                monkey.Act();
                try
                {
                    engine.Frame();
                }
                catch (Exception e)
                {
                    Assert.Fail($"{scene}, seed {seed}, start {starts}, frame {engine.Time.FrameCount} in '{engine.Scenes.ActiveSceneName}': {e}");
                }
                runPeak = Math.Max(runPeak, LiveObjectCount(engine));
            }
            Assert.True(errors.Count == 0, $"{scene}, seed {seed}, start {starts}: {string.Join(" | ", errors)}");
            // Spawners and shots come and go; a run that keeps piling objects up does not.
            var largestScene = firstCount.Values.Max();
            Assert.True(runPeak <= 3 * largestScene, $"{scene}, seed {seed}, start {starts}: {runPeak} objects alive at once, the largest scene starts with {largestScene}");
            actions += monkey.Actions;
            peak = Math.Max(peak, runPeak);
            lines += engine.Log.LinesWritten;
        }
        return $"{actions} actions, {starts} starts, {loads} scene loads, {seen.Count} scenes seen, at most {peak} objects, {lines} log lines";
    }

    // Objects of the scenes built ahead wait unborn and are thrown away or brought to life at a
    // switch: they are no scene's objects yet.
    private static int LiveObjectCount(Engine engine)
    {
        var n = 0;
        engine.ForEachObject(go =>
        {
            if (go.IsBorn) n++;
        });
        return n;
    }

    // Objects kept across loads (an ad still on the screen, the frame-rate keeper) are not the scene's.
    private static int SceneObjectCount(Engine engine)
    {
        var n = 0;
        engine.ForEachObject(go =>
        {
            if (!go.IsBorn) return;
            var root = go;
            while (root.Transform.Parent is not null) root = root.Transform.Parent.GameObject;
            if (!root.KeepAcrossLoads) n++;
        });
        return n;
    }

    private static int StableHash(string text)
    {
        var h = 17;
        foreach (var ch in text) h = unchecked(h * 31 + ch);
        return h & 0xFFFF;
    }

    /// <summary>Random fingers and keys, from a seed: the same seed plays the same game.</summary>
    private sealed class Monkey(Engine engine, int seed)
    {
        private readonly Random _random = new(seed);
        private readonly List<(string Name, int Until)> _held = new();
        private readonly List<Key> _keysDown = new();
        private int _touchUntil = -1;
        private static readonly Key[] AllKeys = Enum.GetValues<Key>().Where(k => k != Key.None).ToArray();
        private static readonly string[] Texts = ["a", "Ada", "  ", "Zoë 🎮", "\u0000\u0007", new string('W', 300), "#\"\\"];

        public int Actions { get; private set; }

        public void Act()
        {
            var now = (int)engine.Time.FrameCount;
            var ui = UiSystem.Of(engine);
            var input = engine.Input;
            for (var i = _held.Count - 1; i >= 0; i--)
            {
                if (_held[i].Until > now) continue;
                ui.Release(_held[i].Name);
                _held.RemoveAt(i);
            }
            foreach (var k in _keysDown) input.SetKey(k, false);
            _keysDown.Clear();

            if (_random.NextDouble() < 0.12 && PickControl() is { } control && !_held.Exists(h => h.Name == control))
            {
                // Mostly taps, sometimes a long hold (a move button).
                if (ui.Press(control)) _held.Add((control, now + (_random.NextDouble() < 0.8 ? 1 : _random.Next(2, 90))));
                Actions++;
            }
            if (_random.NextDouble() < 0.06)
            {
                var key = AllKeys[_random.Next(AllKeys.Length)];
                input.SetKey(key, true);
                _keysDown.Add(key);
                Actions++;
            }
            if (_random.NextDouble() < 0.03)
            {
                input.SetAxis("Horizontal", (float)(_random.NextDouble() * 2 - 1));
                Actions++;
            }
            if (_touchUntil < 0 && _random.NextDouble() < 0.03)
            {
                input.SetTouch(0, new Vector2(_random.Next(-20, 1300), _random.Next(-20, 740)));
                _touchUntil = now + _random.Next(1, 40);
                Actions++;
            }
            else if (_touchUntil >= 0)
            {
                if (now >= _touchUntil) { input.EndTouch(0); _touchUntil = -1; }
                else if (_random.NextDouble() < 0.3) input.SetTouch(0, new Vector2(_random.Next(0, 1280), _random.Next(0, 720)));
            }
            if (_random.NextDouble() < 0.01)
            {
                input.Type(Texts[_random.Next(Texts.Length)]);
                Actions++;
            }
        }

        private readonly List<Selectable> _controls = new();

        private string? PickControl()
        {
            engine.FindComponents(_controls);
            _controls.RemoveAll(c => !c.IsPressable || c.GameObject.Name.Length == 0);
            return _controls.Count == 0 ? null : _controls[_random.Next(_controls.Count)].GameObject.Name;
        }
    }
}
