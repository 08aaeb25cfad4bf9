using System.Globalization;
using System.Text;
using Zarvo.Game;
using Zarvo.Game.Hero;
using Zarvo.Game.Progress;
using Zarvo.Game.Services;
using Zarvo.Platform;

// Plays a dusk or night level by following a plan of actions keyed to the hero's x, writes what it
// pressed as an input script, then replays that script in a fresh engine to check it finishes.
//
//   dotnet run --project tools/MissionBot -- "M2 L6" tools/MissionBot/plans/m2l6.plan out.txt [nofire]
//
// Plan lines "X ACTION ...", taken in order once the hero is past x = X (jumps only on the ground):
// jump; djump N (the air jump N frames later); fire; wait N (stand N frames); stopfire N (stand,
// throw, run again after N frames); halt / go (let go of / hold the run control); until PATH x|y <|> V
// (stand until that object's coordinate passes V); crossing PATH x|y +|- V (stand until it crosses V
// moving that way). Spaces in object names are written as '_'. Besides the plan the bot throws at
// any foe in line with the weapon and stands still while a wasp is close ahead.
// TRACE=FROM-TO (frames) and TRACEOBJ=PATH print the hero, foes and an object frame by frame.
var scene = args[0];
var plan = File.ReadAllLines(args[1])
    .Select(l => l.Split('#')[0].Trim()).Where(l => l.Length > 0)
    .Select(l => l.Split(' ', StringSplitOptions.RemoveEmptyEntries)).ToList();
var traceEnv = Environment.GetEnvironmentVariable("TRACE");
long[]? trace = traceEnv is null ? null : traceEnv.Split('-').Select(long.Parse).ToArray();
var traceObj = Environment.GetEnvironmentVariable("TRACEOBJ")?.Replace("_", " ");
var autofire = args.Length < 4 || args[3] != "nofire";
var content = Environment.GetEnvironmentVariable("ZARVO_CONTENT") ?? GameBoot.DefaultContentRoot;

Engine Boot()
{
    ZarvoZero.CollectibleCount = 0;
    Utils.selectedChar = 0;
    GGPSDemoScript.instance = null;
    var engine = new Engine();
    Utils.UseEngine(engine);
    GameBoot.Configure(engine, content);
    var order = new List<string> { "ZV QM LOGO", "ZV QM MENU" };
    for (var m = 1; m <= 3; m++) for (var l = 1; l <= 8; l++) order.Add($"M{m} L{l}");
    engine.Scenes.SetBuildOrder(order.ToArray());
    engine.Prefs.SetInt("Coins", 100);
    engine.Scenes.LoadImmediately(scene);
    return engine;
}

var sb = new StringBuilder();
sb.AppendLine($"# Plays \"{scene}\" from its first frame to the goal with the on-screen controls.");
{
    var engine = Boot();
    var ui = UiSystem.Of(engine);
    var hero = engine.FindComponent<ZarvoZero>()!;
    long lastJump = -100;
    var pending = new List<(long frame, string cmd, string ctl)>();
    var idx = 0;
    long resumeAt = -1;
    int lives = hero.playerLifeCount, stars = 0;
    void Do(long f, string cmd, string ctl)
    {
        if (cmd == "releaseq") { ui.Release(ctl); return; }
        if (cmd == "press" && ctl == "JumpButton") lastJump = f;
        if (cmd == "press") ui.Press(ctl); else ui.Release(ctl);
        sb.AppendLine($"{f} {cmd} {ctl}");
    }
    var ok = false;
    GameObject? untilObj = null; string untilAxis = "y"; bool untilLess = false; float untilValue = 0;
    long lastFire = -100; var waspHalt = false;
    GameObject? crossObj = null; string crossAxis = "x"; bool crossUp = true; float crossValue = 0, crossPrev = float.NaN;
    for (var frames = 0; frames < 60 * 300; frames++)
    {
        var f = engine.Time.FrameCount;
        for (var i = pending.Count - 1; i >= 0; i--)
            if (pending[i].frame == f) { Do(f, pending[i].cmd, pending[i].ctl); pending.RemoveAt(i); }
        if (f == 5) { ui.Press("TapToMoveButton"); sb.AppendLine($"{f} click TapToMoveButton"); pending.Add((f + 1, "releaseq", "TapToMoveButton")); }
        if (f == 10) Do(f, "press", "RightButton");
        if (resumeAt == f) Do(f, "press", "RightButton");
        var x = hero.Transform.Position.X;
        if (untilObj != null)
        {
            var pos = untilObj.Transform.Position;
            var v = untilAxis == "x" ? pos.X : pos.Y;
            if (untilLess ? v < untilValue : v > untilValue) { untilObj = null; Do(f, "press", "RightButton"); }
        }
        if (crossObj != null)
        {
            var pos = crossObj.Transform.Position;
            var v = crossAxis == "x" ? pos.X : pos.Y;
            if (!float.IsNaN(crossPrev) && (crossUp ? crossPrev < crossValue && v >= crossValue : crossPrev > crossValue && v <= crossValue))
            { crossObj = null; Do(f, "press", "RightButton"); }
            crossPrev = v;
        }
        while (f > 10 && idx < plan.Count && x >= float.Parse(plan[idx][0], CultureInfo.InvariantCulture)
            && (!plan[idx][1].Contains("jump") || (hero.grounded && hero.GameObject.GetComponent<Rigidbody2D>()!.velocity.Y > -1.5f)))
        {
            var p = plan[idx++];
            if (trace != null) Console.WriteLine($"  action {string.Join(" ", p)} at frame {f} x {x:F2} g {hero.grounded}");
            switch (p[1])
            {
                case "jump": Do(f, "press", "JumpButton"); pending.Add((f + 1, "release", "JumpButton")); break;
                case "djump":
                    Do(f, "press", "JumpButton"); pending.Add((f + 1, "release", "JumpButton"));
                    var d = int.Parse(p[2]);
                    pending.Add((f + d, "press", "JumpButton")); pending.Add((f + d + 1, "release", "JumpButton")); break;
                case "fire": Do(f, "press", "FireButton"); pending.Add((f + 1, "release", "FireButton")); lastFire = f; break;
                case "wait": Do(f, "release", "RightButton"); resumeAt = f + int.Parse(p[2]); break;
                case "stopfire": // stop, throw, wait, go on
                    Do(f, "release", "RightButton");
                    pending.Add((f + 20, "press", "FireButton")); pending.Add((f + 21, "release", "FireButton"));
                    resumeAt = f + int.Parse(p.Length > 2 ? p[2] : "60"); break;
                case "until": // stop until an object's coordinate passes a value, then run on
                    Do(f, "release", "RightButton");
                    untilObj = engine.Find(p[2].Replace("_", " ")) ?? throw new Exception("no object " + p[2]); untilAxis = p[3]; untilLess = p[4] == "<";
                    untilValue = float.Parse(p[5], CultureInfo.InvariantCulture); break;
                case "halt": Do(f, "release", "RightButton"); break;
                case "go": Do(f, "press", "RightButton"); break;
                case "crossing": // stop until an object passes a value in a direction (+ or -)
                    Do(f, "release", "RightButton");
                    crossObj = engine.Find(p[2].Replace("_", " ")) ?? throw new Exception("no object " + p[2]); crossAxis = p[3]; crossUp = p[4] == "+";
                    crossValue = float.Parse(p[5], CultureInfo.InvariantCulture); crossPrev = float.NaN; break;
                default: throw new Exception("bad action " + p[1]);
            }
        }
        // Throw at any enemy ahead that the throw can hit; wait for a wasp that comes in too high or low.
        if (f > 10 && autofire)
        {
            var hy = hero.Transform.Position.Y;
            var aligned = false; var waspNear = false;
            foreach (var e in engine.FindAllWithTag("Enemy"))
            {
                if (e.Name.StartsWith("Spikes")) continue;
                var ep = e.Transform.Position; var dx = ep.X - x;
                if (dx < 0.3f || dx > 10f) continue;
                var wasp = e.Name.StartsWith("Wasp");
                var ok2 = wasp ? MathF.Abs(ep.Y - hy - 1.0f) < 0.5f : MathF.Abs(ep.Y - hy) < 0.8f;
                if (ok2) aligned = true;
                if (wasp && dx < 6.5f) waspNear = true;
            }
            if (aligned && f - lastFire > 15) { Do(f, "press", "FireButton"); pending.Add((f + 1, "release", "FireButton")); lastFire = f; }
            var free = untilObj == null && crossObj == null && resumeAt < f && hero.grounded && f - lastJump > 45
                && MathF.Abs(hero.GameObject.GetComponent<Rigidbody2D>()!.velocity.Y) < 0.5f
                && (idx >= plan.Count || float.Parse(plan[idx][0], CultureInfo.InvariantCulture) > x + 3f);
            if (waspNear && free && !waspHalt) { waspHalt = true; Do(f, "release", "RightButton"); }
            else if (waspHalt && !waspNear) { waspHalt = false; Do(f, "press", "RightButton"); }
        }
        engine.Frame();
        if (trace != null && f >= trace[0] && f <= trace[1])
        {
            var o = traceObj is null ? null : engine.Find(traceObj);
            foreach (var e in engine.FindAllWithTag("Enemy")) { var q = e.Transform.Position; if (MathF.Abs(q.X - x) < 12) Console.WriteLine($"      enemy {e.Name} {q.X:F2},{q.Y:F2}"); }
            Console.WriteLine($"    f {f} x {hero.Transform.Position.X:F2} y {hero.Transform.Position.Y:F2} g {hero.grounded} move {hero.move}" + (o is null ? "" : $" obj {o.Transform.Position.X:F2},{o.Transform.Position.Y:F2}"));
        }
        if (hero.playerLifeCount != lives) { Console.WriteLine($"LIFE LOST frame {f} x {x:F1} y {hero.Transform.Position.Y:F1} lives {hero.playerLifeCount}"); lives = hero.playerLifeCount; }
        if (hero.mainMudrasCount != stars) { stars = hero.mainMudrasCount; Console.WriteLine($"star {stars} at x {x:F1} frame {f}"); }
        if (hero.DeathScreenPanel!.ActiveSelf) { Console.WriteLine($"DIED frame {f} x {x:F1} y {hero.Transform.Position.Y:F1} next plan {idx} {(idx < plan.Count ? plan[idx][0] : "-")}"); break; }
        if (hero.GameOverScreen!.ActiveSelf) { ok = true; Console.WriteLine($"GOAL frame {f} ({f / 60.0:F0}s) coins {hero.coinsCollected} stars {hero.mainMudrasCount} time left {hero.actualTime}"); break; }
        if (frames % 600 == 0) Console.WriteLine($"  t {f / 60}s x {x:F1} y {hero.Transform.Position.Y:F1} coins {hero.coinsCollected}");
    }
    if (!ok) { Console.WriteLine("NOT FINISHED"); File.WriteAllText(args[2] + ".fail", sb.ToString()); Environment.Exit(1); }
}
File.WriteAllText(args[2], sb.ToString());
// Replay the written script through the script player in a fresh engine.
{
    var engine = Boot();
    var hero = engine.FindComponent<ZarvoZero>()!;
    var player = new InputScriptPlayer(InputScript.Load(args[2]), engine);
    for (var frames = 0; frames < 60 * 300; frames++)
    {
        player.ApplyFrame(); engine.Frame();
        if (hero.DeathScreenPanel!.ActiveSelf) { Console.WriteLine("REPLAY DIED"); Environment.Exit(2); }
        if (hero.GameOverScreen!.ActiveSelf)
        {
            Console.WriteLine($"REPLAY GOAL level{hero.currentLevel + 1}={engine.Prefs.GetInt("level" + (hero.currentLevel + 1))} stars={engine.Prefs.GetInt("levelStars" + hero.currentLevel)} Coins={engine.Prefs.GetInt("Coins")}");
            Environment.Exit(0);
        }
    }
    Console.WriteLine("REPLAY NOT FINISHED"); Environment.Exit(3);
}
