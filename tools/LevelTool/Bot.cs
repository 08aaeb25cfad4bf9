using System.Globalization;
using System.Numerics;
using System.Text;
using Zarvo.Game;
using Zarvo.Game.Hero;
using Zarvo.Game.Progress;
using Zarvo.Game.Services;
using Zarvo.Platform;

namespace Zarvo.Tools.LevelTool;

/// <summary>How a run ended: at the finish, on the death panel, or out of time.</summary>
internal sealed record RunResult(bool Finished, string Summary);

/// <summary>
/// Plays a scene by its plan and writes what it pressed as an input script. It taps the run prompt,
/// holds the run control and takes the plan's steps in order, each once the hero is past its x
/// (jumps only from the ground). Besides the plan it throws at foes in reach and stands still while
/// a wasp is close ahead.
/// </summary>
internal sealed class Bot
{
    private readonly Repo _repo;
    private readonly SceneEntry _entry;
    private readonly Plan _plan;
    private readonly List<PlanAction> _steps;
    private readonly bool _trace;

    public Bot(Repo repo, SceneEntry entry, Plan plan, IReadOnlyList<PlanAction> layoutSteps, bool trace)
    {
        _repo = repo;
        _entry = entry;
        _plan = plan;
        _trace = trace;
        // The layout's own steps and the plan's, in x order; steps at the same x keep their order.
        _steps = layoutSteps.Concat(plan.Steps).OrderBy(s => s.X).ToList();
    }

    public static Engine Boot(Repo repo, SceneEntry entry)
    {
        ZarvoZero.CollectibleCount = 0;
        Utils.selectedChar = 0;
        GGPSDemoScript.instance = null;
        var engine = new Engine();
        Utils.UseEngine(engine);
        GameBoot.Configure(engine, repo.Content);
        if (entry.IsLevel)
        {
            // The build order the game ships with: logo and menu, then the 24 running levels.
            var order = new List<string> { "ZV QM LOGO", "ZV QM MENU" };
            for (var m = 1; m <= 3; m++)
                for (var l = 1; l <= 8; l++) order.Add($"M{m} L{l}");
            engine.Scenes.SetBuildOrder(order);
            engine.Prefs.SetInt("Coins", 100);
        }
        engine.Scenes.LoadImmediately(entry.Scene);
        return engine;
    }

    private sealed class Pending(long frame, string command, string control)
    {
        public long Frame = frame;
        public string Command = command, Control = control;
    }

    /// <summary>Plays the scene and returns the script text, with how the run ended.</summary>
    public (string Script, RunResult Result) Record()
    {
        var engine = Boot(_repo, _entry);
        var script = new InputScript("the bot's run");
        var player = new InputScriptPlayer(script, engine);
        var text = new StringBuilder();
        if (_plan.Notes.Count == 0)
            text.Append("# Plays \"").Append(_entry.Scene).Append("\" from its first frame to the goal with the on-screen controls.\n");
        foreach (var note in _plan.Notes) text.Append("# ").Append(note).Append('\n');
        var hero = engine.FindComponent<ZarvoZero>();
        var heroObject = hero?.GameObject ?? engine.FindWithTag("Player")
            ?? throw new InvalidOperationException($"'{_entry.Scene}' has no hero to follow");
        var heroBody = heroObject.GetComponent<Rigidbody2D>();
        var watch = new Outcome(engine, _entry);

        // The timed lines are read as one script, so a touch can begin on one line and end on another.
        var timed = InputScript.Parse(string.Join('\n', _plan.Timed), _plan.File).Events;
        // A level opens with the tap on the run prompt and the run control held; a plan's timed
        // lines replace that, and the bot's own steps start after them.
        var levelOpening = _entry.IsLevel && timed.Count == 0;
        var opening = _plan.FromFrame ?? (timed.Count > 0 ? timed.Max(e => e.Frame) : levelOpening ? 10 : 0);
        var pending = new List<Pending>();
        long lastJump = -100, lastFire = -100, lastTap = -100, resumeAt = -1;
        var idx = 0;
        var holding = false;
        var waspHalt = false;
        var foes = new List<GameObject>();
        var crates = new List<GameObject>();
        var inLine = hero is null ? default(LayerMask)
            : (LayerMask)((1 << engine.Layers.IndexOf("Enemy")) | (1 << engine.Layers.IndexOf("EnemyShot")) | (1 << engine.Layers.IndexOf("Ground")));

        GameObject? waitObj = null;
        var waitKind = "";
        var waitAxis = "y";
        var waitSign = "";
        float waitLo = 0, waitHi = 0, waitPrev = float.NaN;
        var waitDown = false;

        void Emit(long f, string line)
        {
            var e = InputScript.Parse(f.ToString(CultureInfo.InvariantCulture) + " " + line, "the bot's run").Events[0];
            script.Add(e);
            text.Append(f).Append(' ').Append(line).Append('\n');
        }

        void Do(long f, string command, string control)
        {
            // Two reasons to stop on one frame (a halt and a wait, a wasp and a wait) let go once:
            // a second release of a button already up is only a skipped line in the run's log.
            if (command == "release" && control == "RightButton" && !holding) return;
            if (command == "press" && control == "JumpButton") lastJump = f;
            if (control == "RightButton") holding = command == "press";
            Emit(f, command + " " + control);
        }

        void Tap(long f, string control)
        {
            Do(f, "press", control);
            pending.Add(new Pending(f + 1, "release", control));
        }

        GameObject Watched(PlanAction a, int i) =>
            engine.Find(a.What[i].Replace('_', ' ')) ?? throw new PlanException(_plan.File, a.Line, $"no object '{a.What[i]}' in '{_entry.Scene}'");

        float Num(PlanAction a, int i) =>
            i < a.What.Length && float.TryParse(a.What[i], NumberStyles.Float, CultureInfo.InvariantCulture, out var v)
                ? v : throw new PlanException(_plan.File, a.Line, $"'{a.Verb}' expects a number as its argument {i}");

        float Coord(GameObject o, string axis) => axis == "x" ? o.Transform.Position.X : o.Transform.Position.Y;

        // Flying: hold the climb control while below the middle of the widest gap in the next wall of
        // drones (or the middle of the screen between walls), let go above it or when climbing fast.
        var climbing = false;
        var drones = new List<GameObject>();
        var wall = new List<float>();
        void Steer(long f)
        {
            var p = heroObject.Transform.Position;
            engine.FindAllWithTag("Enemy", drones);
            var wallX = float.MaxValue;
            foreach (var d in drones)
                if (d.Transform.Position.X > p.X - 0.5f && d.Transform.Position.X < wallX) wallX = d.Transform.Position.X;
            var target = 6f;
            if (wallX - p.X < 12f)
            {
                wall.Clear();
                wall.Add(0f);
                foreach (var d in drones)
                    if (MathF.Abs(d.Transform.Position.X - wallX) < 0.5f) wall.Add(d.Transform.Position.Y);
                wall.Add(12f);
                wall.Sort();
                var widest = 0f;
                for (var i = 1; i < wall.Count; i++)
                    if (wall[i] - wall[i - 1] > widest)
                    {
                        widest = wall[i] - wall[i - 1];
                        target = (wall[i] + wall[i - 1]) / 2f;
                    }
            }
            var up = heroBody!.velocity.Y;
            var want = p.Y < target - 0.15f ? up < 2.5f : p.Y < target + 0.15f && up < -1f;
            if (want == climbing) return;
            climbing = want;
            Emit(f, (want ? "press" : "release") + " ClimbButton");
        }

        var maxFrames = 60 * _plan.MaxSeconds;
        for (var frames = 0; frames < maxFrames; frames++)
        {
            var f = engine.Time.FrameCount;
            for (var i = pending.Count - 1; i >= 0; i--)
                if (pending[i].Frame == f)
                {
                    Do(f, pending[i].Command, pending[i].Control);
                    pending.RemoveAt(i);
                }
            if (levelOpening)
            {
                if (f == 5) Emit(f, "click TapToMoveButton");
                if (f == 10) Do(f, "press", "RightButton");
            }
            else
                for (var i = 0; i < timed.Count; i++)
                    if (timed[i].Frame == f)
                    {
                        var line = _plan.Timed[i];
                        if (line.EndsWith(" press RightButton", StringComparison.Ordinal)) holding = true;
                        if (line.EndsWith(" release RightButton", StringComparison.Ordinal)) holding = false;
                        script.Add(timed[i]);
                        text.Append(line).Append('\n');
                    }
            if (resumeAt == f) Do(f, "press", "RightButton");

            var x = heroObject.Transform.Position.X;
            var vy = heroBody?.velocity.Y ?? 0f;
            var grounded = hero?.grounded ?? true;
            if (waitObj is not null)
            {
                var v = waitKind == "gone" ? 0f : Coord(waitObj, waitAxis);
                var go = waitKind switch
                {
                    "gone" => !waitObj.ActiveInHierarchy,
                    "until" => waitSign == "<" ? v < waitLo : v > waitLo,
                    "crossing" => !float.IsNaN(waitPrev) && (waitSign == "+" ? waitPrev < waitLo && v >= waitLo : waitPrev > waitLo && v <= waitLo),
                    _ => v >= waitLo && v <= waitHi && (!waitDown || v < waitPrev),
                };
                waitPrev = v;
                if (go)
                {
                    waitObj = null;
                    Do(f, "press", "RightButton");
                }
            }

            // While the hero stands waiting for something, the steps after the wait wait too.
            while (f > opening && waitObj is null && resumeAt <= f && idx < _steps.Count && x >= _steps[idx].X && Ready(_steps[idx], grounded, vy))
            {
                var a = _steps[idx++];
                if (_trace) Console.WriteLine($"  step {a} at frame {f}, x {x:F2}, grounded {grounded}");
                switch (a.Verb)
                {
                    case "jump":
                    case "air":
                        Tap(f, "JumpButton");
                        break;
                    case "djump":
                        Tap(f, "JumpButton");
                        var d = (long)Num(a, 1);
                        pending.Add(new Pending(f + d, "press", "JumpButton"));
                        pending.Add(new Pending(f + d + 1, "release", "JumpButton"));
                        break;
                    case "fire":
                        Tap(f, "FireButton");
                        lastFire = f;
                        break;
                    case "wait":
                        Do(f, "release", "RightButton");
                        resumeAt = f + (long)Num(a, 1);
                        break;
                    case "stopfire":
                        Do(f, "release", "RightButton");
                        pending.Add(new Pending(f + 20, "press", "FireButton"));
                        pending.Add(new Pending(f + 21, "release", "FireButton"));
                        resumeAt = f + (a.What.Length > 1 ? (long)Num(a, 1) : 60);
                        break;
                    case "until":
                    case "crossing":
                    case "inside":
                        Do(f, "release", "RightButton");
                        waitObj = Watched(a, 1);
                        waitKind = a.Verb;
                        waitAxis = a.What[2];
                        waitSign = a.Verb == "inside" ? "" : a.What[3];
                        waitLo = Num(a, a.Verb == "inside" ? 3 : 4);
                        waitHi = a.Verb == "inside" ? Num(a, 4) : 0;
                        waitDown = a.Verb == "inside" && a.What.Length > 5 && a.What[5] == "down";
                        waitPrev = float.NaN;
                        break;
                    case "gone":
                        Do(f, "release", "RightButton");
                        waitObj = Watched(a, 1);
                        waitKind = a.Verb;
                        break;
                    case "halt": Do(f, "release", "RightButton"); break;
                    case "go": Do(f, "press", "RightButton"); break;
                    default: Emit(f, string.Join(' ', a.What)); break;
                }
            }

            if (hero is not null && f > opening && _plan.AutoFire)
            {
                var hy = heroObject.Transform.Position.Y;
                bool aimed, waspNear = false, foeClose = false;
                engine.FindAllWithTag("Enemy", foes);
                foreach (var e in foes)
                {
                    if (e.Name.StartsWith("Spikes", StringComparison.Ordinal)) continue;
                    var ep = e.Transform.Position;
                    var dx = ep.X - x;
                    if (dx < 0.3f || dx > 10f) continue;
                    if (e.Name.StartsWith("Wasp", StringComparison.Ordinal) && dx < 6.5f) waspNear = true;
                }
                var hand = hero.shotMudastra!.Position;
                if (_plan.ThrowInLine)
                {
                    // Throw at whatever stands in line with the weapon: a foe, a rocket, a box or a drum.
                    var dir = new Vector2(hero.facingRight ? 1f : -1f, 0);
                    aimed = !hero.isDead && f - lastFire >= 14
                        && (Worth(engine.Physics.Raycast(new Vector2(hand.X, hand.Y - 0.2f), dir, 13f, inLine))
                            || Worth(engine.Physics.Raycast(new Vector2(hand.X, hand.Y + 0.2f), dir, 13f, inLine)));
                }
                else
                {
                    // Throw at a foe ahead at the hero's height (a wasp a little above it).
                    aimed = false;
                    foreach (var e in foes)
                    {
                        if (e.Name.StartsWith("Spikes", StringComparison.Ordinal)) continue;
                        var ep = e.Transform.Position;
                        var dx = ep.X - x;
                        if (dx < 0.3f || dx > 10f) continue;
                        var flyer = e.Name.StartsWith("Wasp", StringComparison.Ordinal) || e.Name.StartsWith("Hornet", StringComparison.Ordinal);
                        if (flyer ? MathF.Abs(ep.Y - hy - 1.0f) < 0.5f : MathF.Abs(ep.Y - hy) < 0.8f) aimed = true;
                    }
                    // The helicopter's crates in the way are broken too.
                    engine.FindAllWithTag("Box", crates);
                    foreach (var c in crates)
                    {
                        if (!c.Name.StartsWith("Crate", StringComparison.Ordinal)) continue;
                        var cp = c.Transform.Position;
                        var dx = cp.X - x;
                        if (dx >= 0.3f && dx <= 8f && MathF.Abs(cp.Y - hy - 0.45f) < 0.8f) aimed = true;
                    }
                    aimed &= f - lastFire > 15;
                }
                if (aimed)
                {
                    Tap(f, "FireButton");
                    lastFire = f;
                }
                bool free;
                if (_plan.HaltClose)
                {
                    // Stand while a foe is close in line ahead or a live wasp comes in, whatever the plan holds next.
                    var close = engine.Physics.Raycast(new Vector2(hand.X, hand.Y - 0.2f), new Vector2(1, 0), 4.5f, inLine);
                    foeClose = close && close.Collider!.GameObject.Tag == "Enemy";
                    waspNear = false;
                    foreach (var e in foes)
                        if (e.Name.StartsWith("Wasp", StringComparison.Ordinal) && e.GetComponent<Animator>()?.CurrentStateName != "Die"
                            && e.Transform.Position.X > hand.X - 0.5f && Vector3.Distance(e.Transform.Position, hand) < 6f) waspNear = true;
                    free = grounded && holding;
                }
                else
                    free = waitObj is null && resumeAt < f && grounded && f - lastJump > 45 && MathF.Abs(vy) < 0.5f
                        && (idx >= _steps.Count || _steps[idx].X > x + 3f);
                var stop = waspNear || foeClose;
                if (stop && free && !waspHalt)
                {
                    waspHalt = true;
                    Do(f, "release", "RightButton");
                }
                else if (waspHalt && !stop)
                {
                    waspHalt = false;
                    Do(f, "press", "RightButton");
                }
            }

            if (_plan.Fly && f > opening) Steer(f);
            // Gliding: a tap on the glide control whenever Raiba has sunk below the middle of the view.
            if (_plan.Glide && f > opening && f - lastTap >= 12 && heroObject.Transform.Position.Y < 5f)
            {
                Emit(f, "click GlideButton");
                lastTap = f;
            }

            player.ApplyFrame();
            engine.Frame();
            var end = watch.After(f, _trace);
            if (end is not null)
            {
                // Every timed line of the plan goes into the script, those after the finish too.
                for (var i = 0; i < timed.Count; i++)
                    if (timed[i].Frame > f) text.Append(_plan.Timed[i]).Append('\n');
                return (text.ToString(), end with { Summary = end.Summary + $" (plan step {idx} of {_steps.Count})" });
            }
        }
        return (text.ToString(), new RunResult(false, $"not finished after {_plan.MaxSeconds} s, at x = {heroObject.Transform.Position.X:F1}, plan step {idx} of {_steps.Count}"));
    }

    private static bool Ready(PlanAction a, bool grounded, float vy) => a.Verb switch
    {
        "jump" or "djump" => grounded && vy > -1.5f,
        "air" => !grounded && (a.What.Length < 2 || vy <= float.Parse(a.What[1], CultureInfo.InvariantCulture)),
        _ => true,
    };

    private static bool Worth(RaycastHit2D hit) => hit && hit.Collider!.GameObject.Tag is "Enemy" or "Rocket" or "Box" or "Container";

    /// <summary>Replays a recorded script in a fresh engine and says how it ended.</summary>
    public static RunResult Replay(Repo repo, SceneEntry entry, string scriptPath, int maxSeconds)
    {
        var engine = Boot(repo, entry);
        var player = new InputScriptPlayer(InputScript.Load(scriptPath), engine);
        var watch = new Outcome(engine, entry);
        for (var frames = 0; frames < 60 * maxSeconds; frames++)
        {
            var f = engine.Time.FrameCount;
            player.ApplyFrame();
            engine.Frame();
            var end = watch.After(f, false);
            if (end is not null) return end;
        }
        return new RunResult(false, $"not finished after {maxSeconds} s");
    }
}

/// <summary>Watches a run frame by frame for its end: the finish, a lost life, the death panel or a reload.</summary>
internal sealed class Outcome
{
    private readonly Engine _engine;
    private readonly SceneEntry _entry;
    private readonly ZarvoZero? _hero;
    private readonly GameObject? _finish, _death;
    private readonly int _loads;
    private int _lives, _stars;

    public Outcome(Engine engine, SceneEntry entry)
    {
        _engine = engine;
        _entry = entry;
        _hero = engine.FindComponent<ZarvoZero>();
        _finish = entry.FinishPanel is null ? null : engine.FindIncludingInactive(entry.FinishPanel);
        _death = _hero?.DeathScreenPanel ?? engine.FindIncludingInactive("DeathScreenPanel");
        _loads = engine.Scenes.LoadCount;
        _lives = _hero?.playerLifeCount ?? 0;
    }

    public RunResult? After(long f, bool trace)
    {
        if (_engine.Scenes.LoadCount != _loads) return new RunResult(false, $"the scene was loaded again at frame {f}");
        if (_hero is null)
        {
            if (_death is not null && _death.ActiveSelf) return new RunResult(false, $"the death panel at frame {f}");
            return _finish!.ActiveSelf ? new RunResult(true, $"the finish at frame {f} ({f / 60.0:F1} s)") : null;
        }
        var p = _hero.Transform.Position;
        if (_hero.playerLifeCount != _lives)
        {
            Console.WriteLine($"  {_entry.Scene}: a life lost at frame {f}, x = {p.X:F1}, y = {p.Y:F1}");
            _lives = _hero.playerLifeCount;
        }
        if (trace && _hero.mainMudrasCount != _stars) Console.WriteLine($"  star {_hero.mainMudrasCount} at x = {p.X:F1}, frame {f}");
        _stars = _hero.mainMudrasCount;
        if (_hero.DeathScreenPanel!.ActiveSelf) return new RunResult(false, $"the death panel at frame {f}, x = {p.X:F1}, y = {p.Y:F1}");
        if (!_hero.GameOverScreen!.ActiveSelf) return null;
        var summary = $"the goal at frame {f} ({f / 60.0:F1} s): {_hero.mainMudrasCount} stars, {_hero.coinsCollected} coins, {_hero.actualTime} s left";
        if (_hero.mainMudrasCount != 3) return new RunResult(false, summary + "; every run takes all three stars");
        if (_hero.actualTime <= 0) return new RunResult(false, summary + "; the clock ran out");
        return new RunResult(true, summary);
    }
}
