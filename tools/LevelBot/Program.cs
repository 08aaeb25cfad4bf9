// Plays a running level with a small planning bot and writes what it pressed as an input script.
//
//   dotnet run --project tools/LevelBot -- "M1 L5" tools/LevelBot/plans/m1l5.plan out.txt [replay]
//
// The bot taps the run prompt, holds the run control and follows the plan, one step after the
// other: "jump X" (on the ground, once the hero is past x = X), "air X VY" (the air jump once past X
// and falling at VY or faster), "stop X" (let go of the run control), "wait N" (run again N frames
// after the last step) and "waitobj PATH x|y LO HI [down]" (run again once that object's position
// is inside [LO, HI], with "down" only while it sinks; spaces in names are written as '_').
// Besides the plan it throws at any enemy, rocket, box or drum in line with the weapon, and stands
// still while a foe is close ahead. "replay" plays the script instead, to check it.
using System.Globalization;
using System.Numerics;
using Zarvo.Game;
using Zarvo.Game.Hero;
using Zarvo.Game.Progress;
using Zarvo.Game.Services;
using Zarvo.Platform;

if (args.Length < 3)
{
    Console.Error.WriteLine("usage: LevelBot SCENE PLAN SCRIPT [replay]");
    return 2;
}
var scene = args[0];
var planFile = args[1];
var scriptFile = args[2];
var replay = args.Length > 3 && args[3] == "replay";

ZarvoZero.CollectibleCount = 0;
Utils.selectedChar = 0;
GGPSDemoScript.instance = null;
var engine = new Engine();
Utils.UseEngine(engine);
GameBoot.Configure(engine, GameBoot.DefaultContentRoot);
var order = new List<string> { "ZV QM LOGO", "ZV QM MENU" };
for (var m = 1; m <= 3; m++)
    for (var l = 1; l <= 8; l++) order.Add($"M{m} L{l}");
engine.Scenes.SetBuildOrder(order);
engine.Prefs.SetInt("Coins", 100);
engine.Scenes.LoadImmediately(scene);
var hero = engine.FindComponent<ZarvoZero>()!;
var ui = UiSystem.Of(engine);
var body = hero.GetComponent<Rigidbody2D>()!;

var plan = new List<string[]>();
foreach (var raw in File.ReadAllLines(planFile))
{
    var line = raw.Split('#')[0].Trim();
    if (line.Length > 0) plan.Add(line.Split(' ', StringSplitOptions.RemoveEmptyEntries));
}

float F(string s) => float.Parse(s, CultureInfo.InvariantCulture);
var script = new List<string>();
var player = replay ? new InputScriptPlayer(InputScript.Load(scriptFile), engine) : null;
var toRelease = new List<string>();
var foes = new List<GameObject>();
LayerMask inLine = (1 << engine.Layers.IndexOf("Enemy")) | (1 << engine.Layers.IndexOf("EnemyShot")) | (1 << engine.Layers.IndexOf("Ground"));
int next = 0, lastThrow = -100;
var halted = false;
var holding = true;
var lastWatched = 0f;

void Press(int frame, string control)
{
    ui.Press(control);
    script.Add($"{frame} press {control}");
}

void Release(int frame, string control)
{
    ui.Release(control);
    script.Add($"{frame} release {control}");
}

void Tap(int frame, string control)
{
    Press(frame, control);
    toRelease.Add(control);
}

static bool Worth(RaycastHit2D hit) => hit && hit.Collider!.GameObject.Tag is "Enemy" or "Rocket" or "Box" or "Container";

var outcome = 1;
for (var i = 0; i < 60 * 300; i++)
{
    var f = (int)engine.Time.FrameCount;
    if (player is not null) player.ApplyFrame();
    else
    {
        foreach (var c in toRelease) Release(f, c);
        toRelease.Clear();
        var p = hero.Transform.Position;
        if (f == 5) Tap(f, "TapToMoveButton");
        if (f == 10) Press(f, "RightButton");
        else if (f > 10 && next < plan.Count)
        {
            var a = plan[next];
            var done = false;
            switch (a[0])
            {
                case "jump":
                    done = hero.grounded && body.velocity.Y > -0.5f && p.X >= F(a[1]);
                    if (done) Tap(f, "JumpButton");
                    break;
                case "air":
                    done = !hero.grounded && p.X >= F(a[1]) && (a.Length < 3 || body.velocity.Y <= F(a[2]));
                    if (done) Tap(f, "JumpButton");
                    break;
                case "stop":
                    done = p.X >= F(a[1]);
                    if (done) { Release(f, "RightButton"); holding = false; }
                    break;
                case "waitobj":
                    {
                        var watched = engine.Find(a[1].Replace('_', ' '))!;
                        var v = a[2] == "x" ? watched.Transform.Position.X : watched.Transform.Position.Y;
                        var sinking = v < lastWatched;
                        lastWatched = v;
                        done = v >= F(a[3]) && v <= F(a[4]) && (a.Length < 6 || sinking);
                        if (done) { Press(f, "RightButton"); holding = true; }
                        break;
                    }
            }
            if (done) next++;
        }

        // Stand still while a foe is close ahead: a trooper or plant in line, or a wasp coming in.
        var hand = hero.shotMudastra!.Position;
        var close = engine.Physics.Raycast(new Vector2(hand.X, hand.Y - 0.2f), new Vector2(1, 0), 4.5f, inLine);
        var foeInLine = close && close.Collider!.GameObject.Tag == "Enemy";
        var waspNear = false;
        engine.FindAllWithTag("Enemy", foes);
        foreach (var e in foes)
            if (e.Name.StartsWith("Wasp", StringComparison.Ordinal) && e.GetComponent<Animator>()!.CurrentStateName != "Die"
                && e.Transform.Position.X > hand.X - 0.5f && Vector3.Distance(e.Transform.Position, hand) < 6f) waspNear = true;
        if ((foeInLine || waspNear) && hero.grounded && holding && !halted) { Release(f, "RightButton"); halted = true; }
        else if (halted && !foeInLine && !waspNear) { Press(f, "RightButton"); halted = false; }

        // Throw at whatever stands in line with the weapon.
        if (f - lastThrow >= 14 && f > 12 && !hero.isDead)
        {
            var dir = new Vector2(hero.facingRight ? 1f : -1f, 0);
            if (Worth(engine.Physics.Raycast(new Vector2(hand.X, hand.Y - 0.2f), dir, 13f, inLine))
                || Worth(engine.Physics.Raycast(new Vector2(hand.X, hand.Y + 0.2f), dir, 13f, inLine)))
            {
                Tap(f, "FireButton");
                lastThrow = f;
            }
        }
    }

    var livesBefore = hero.playerLifeCount;
    engine.Frame();
    var q = hero.Transform.Position;
    if (hero.playerLifeCount != livesBefore) Console.WriteLine($"  a life lost at frame {f}, x = {q.X:0.0}, y = {q.Y:0.0}");
    if (hero.DeathScreenPanel!.ActiveSelf)
    {
        Console.WriteLine($"the run ended on the death panel at frame {f}, x = {q.X:0.00}, y = {q.Y:0.00}, plan step {next + 1} of {plan.Count}");
        break;
    }
    if (hero.GameOverScreen!.ActiveSelf)
    {
        Console.WriteLine($"the goal at frame {f} ({f / 60f:0.0} s): {hero.mainMudrasCount} stars, {hero.coinsCollected} coins, {hero.playerLifeCount} lives, {hero.actualTime} s left");
        outcome = hero.mainMudrasCount == 3 ? 0 : 1;
        break;
    }
}
foreach (var star in engine.FindAllWithTag("MainMudras")) Console.WriteLine($"  a star left at {star.Transform.Position.X:0.0}, {star.Transform.Position.Y:0.0}");
if (!replay)
    File.WriteAllLines(scriptFile, new[] { $"# Plays \"{scene}\" from its first frame to the goal with the on-screen controls, taking all three stars." }.Concat(script));
return outcome;
