/*
 * Checks how an Animator plays a controller read from JSON: which state it is in, what sprite,
 * pose or skeletal clip it shows, when transitions and clip events happen, and what it allocates.
 * Tests on the shared controller call Make, which builds an engine with one object and runs a
 * first frame; they then write parameters, step time with Frames and read the result. A parameter
 * write shows its effect in the next frame, so the order is write, step, check. Time is counted in
 * frames of 1/60 s, and a state entered by a transition ends that frame at time zero, so the
 * entering frame adds nothing to the sums.
 */
using System.Numerics;
using Zarvo.Platform;

namespace Zarvo.Platform.Tests.Animation;

public class AnimatorTests
{
    /// <summary>
    /// Conditions appear here in several forms: a bare name for a bool or trigger, "!" for a bool
    /// that must be false, a comparison in a string, and an object with mode and threshold. An
    /// exitTime is a fraction of the clip, so 0.5 on the 0.5 s Shoot clip means 0.25 s into a
    /// cycle. The times in the tests are worked out from these lengths and event times; changing
    /// one here means recounting their frames.
    /// </summary>
    private const string Controller = """
    {
      "parameters": { "isShoot": "bool", "die": "bool", "Speed": "float", "fire": "trigger", "hits": "int" },
      "defaultState": "Idle",
      "states": {
        "Idle":  { "sprites": ["idle0", "idle1"], "length": 0.5, "loop": true },
        "Shoot": { "sprites": ["shoot0"], "length": 0.5, "loop": true, "events": [ { "time": 0.26, "function": "AIFire" } ] },
        "Die":   { "sprites": ["die0", "die1"], "length": 0.5, "events": [ { "time": 0.5, "function": "destroySelf" } ] },
        "Run":   { "sprites": ["run0"], "length": 0.4, "loop": true },
        "Wave":  { "sprites": ["wave0"], "length": 0.3 },
        "Hurt":  { "sprites": ["hurt0"], "length": 0.3, "loop": true }
      },
      "transitions": [
        { "from": "Any State", "to": "Die", "conditions": ["die"] },
        { "from": "Idle", "to": "Shoot", "conditions": ["isShoot"] },
        { "from": "Shoot", "to": "Idle", "conditions": ["!isShoot"], "exitTime": 0.5 },
        { "from": "Idle", "to": "Run", "conditions": ["Speed > 0.1"] },
        { "from": "Run", "to": "Idle", "conditions": [ { "parameter": "Speed", "mode": "Less", "threshold": 0.1 } ] },
        { "from": "Idle", "to": "Wave", "conditions": ["fire"] },
        { "from": "Wave", "to": "Idle", "exitTime": 1 },
        { "from": "Idle", "to": "Hurt", "conditions": ["hits == 2"] }
      ]
    }
    """;

    /// <summary>
    /// Receives the clip events of the shared controller. The method names must match the
    /// "function" strings in the JSON exactly, including case, because nothing else ties them
    /// together; both are private, so the tests also show that private methods can be called.
    /// </summary>
    private sealed class Shooter : Component
    {
        public int Fired;
        public int Destroyed;
        private void AIFire() => Fired++;
        private void destroySelf()
        {
            Destroyed++;
            // Destroys the whole object, not just this component, which lets a test look at
            // GameObject.IsDestroyed afterwards.
            Destroy(GameObject);
        }
    }

    /// <summary>
    /// Builds an enemy and runs one frame, so a test starts with Idle already entered and 1/60 s
    /// old. Counts of Idle time must include that frame: 16 more frames make 17/60 = 0.283 s.
    /// </summary>
    private static (Engine, Animator, Shooter, SpriteRenderer) Make(string json = Controller)
    {
        var engine = new Engine();
        // Gives a sprite for whatever name is asked for and keeps that name, so tests can tell
        // from sprite.Name which clip frame is on show without image files. It is registered
        // before the first frame, when the animator first needs its sprites.
        engine.Assets.RegisterKind(name => new Sprite(name, 1, 1, new byte[4]));
        var go = engine.CreateObject("Enemy");
        var sprite = go.AddComponent<SpriteRenderer>();
        var shooter = go.AddComponent<Shooter>();
        var anim = go.AddComponent<Animator>();
        anim.runtimeAnimatorController = AnimatorControllerJson.Read("enemy", json, "animators/enemy.json");
        engine.Frame();
        return (engine, anim, shooter, sprite);
    }

    /// <summary>
    /// Steps the engine n times at 1/60 s each, so 30 calls are half a second at normal time scale.
    /// </summary>
    private static void Frames(Engine engine, int n)
    {
        for (var i = 0; i < n; i++) engine.Frame();
    }

    /// <summary>
    /// Two sprites share the 0.5 s clip, so the picture changes at 0.25 s. The second batch brings
    /// the total to 33 frames, 0.55 s, which is 0.05 s into the next cycle and back on the first
    /// sprite.
    /// </summary>
    [Fact]
    public void StartsInTheDefaultStateAndShowsItsSpriteFrames()
    {
        var (engine, anim, _, sprite) = Make();
        Assert.Equal("Idle", anim.CurrentStateName);
        Assert.Equal("idle0", sprite.sprite!.Name);
        Frames(engine, 16); // 0.283 s of a 0.5 s two-frame loop
        Assert.Equal("idle1", sprite.sprite!.Name);
        Frames(engine, 16); // wrapped into the next cycle
        Assert.Equal("idle0", sprite.sprite!.Name);
    }

    /// <summary>
    /// One case for each parameter type, all leaving Idle. The value written must satisfy just one
    /// of Idle's transitions, otherwise the result would depend on their order.
    /// </summary>
    [Theory]
    [InlineData("bool", "Shoot")]
    [InlineData("float", "Run")]
    [InlineData("trigger", "Wave")]
    [InlineData("int", "Hurt")]
    public void TransitionsFollowTheirParameters(string kind, string expected)
    {
        var (engine, anim, _, sprite) = Make();
        switch (kind)
        {
            case "bool": anim.SetBool("isShoot", true); break;
            case "float": anim.SetFloat("Speed", 0.5f); break;
            case "trigger": anim.SetTrigger("fire"); break;
            default: anim.SetInteger("hits", 2); break;
        }
        Frames(engine, 1);
        Assert.Equal(expected, anim.CurrentStateName);
        // The sprite must change in the same frame as the state. The expected name follows the
        // controller's naming: the state name in lower case plus "0", so Run shows "run0".
        Assert.Equal(expected.ToLowerInvariant() + "0", sprite.sprite!.Name);
    }

    [Fact]
    public void ATriggerIsUsedUpByTheTransitionThatTestsIt()
    {
        var (engine, anim, _, _) = Make();
        anim.SetTrigger("fire");
        // GetBool reads a trigger as well as a bool, which is how the test sees it set before the
        // transition and cleared after it.
        Assert.True(anim.GetBool("fire"));
        Frames(engine, 1);
        Assert.Equal("Wave", anim.CurrentStateName);
        Assert.False(anim.GetBool("fire"));
        Frames(engine, 30); // back to Idle by exit time: the used trigger does not send it round again
        Assert.Equal("Idle", anim.CurrentStateName);
    }

    /// <summary>
    /// Run is left through the object form of a condition and entered through the string form, so
    /// both ways of writing a comparison are covered. The second frame at speed 1 shows that Run
    /// stays put while the value is not below 0.1.
    /// </summary>
    [Fact]
    public void FloatConditionsCompareBothWays()
    {
        var (engine, anim, _, _) = Make();
        anim.SetFloat("Speed", 1f);
        Frames(engine, 2);
        Assert.Equal("Run", anim.CurrentStateName);
        anim.SetFloat("Speed", -1f); // a negative speed is below the threshold too
        Frames(engine, 1);
        Assert.Equal("Idle", anim.CurrentStateName);
    }

    /// <summary>
    /// Wave is 0.3 s long and its transition has exitTime 1 and no condition, so time alone ends
    /// it. Frame 17 is at 0.283 s and frame 19 at 0.317 s, one on each side of the end.
    /// </summary>
    [Fact]
    public void AnExitTimeTransitionWaitsForTheEndOfAOneShot()
    {
        var (engine, anim, _, _) = Make();
        anim.SetTrigger("fire");
        Frames(engine, 1);
        Frames(engine, 17); // 0.283 s of 0.3
        Assert.Equal("Wave", anim.CurrentStateName);
        Frames(engine, 2);
        Assert.Equal("Idle", anim.CurrentStateName);
    }

    /// <summary>
    /// The exit point repeats in each cycle: 0.25 s, then 0.5 + 0.25 = 0.75 s. Since 0.25 s has
    /// already gone by when the condition becomes true, an animator that merely compared total time
    /// with 0.25 s would leave at once and fail the check at 0.733 s.
    /// </summary>
    [Fact]
    public void ALoopWithAnExitTimeLeavesAtThatPointOfTheRunningCycle()
    {
        var (engine, anim, _, _) = Make();
        anim.SetBool("isShoot", true);
        Frames(engine, 1);
        Frames(engine, 36); // 0.6 s into Shoot: second cycle, past its first halfway point
        anim.SetBool("isShoot", false);
        Frames(engine, 8); // 0.733 s: the second cycle's halfway point (0.75 s) is still ahead
        Assert.Equal("Shoot", anim.CurrentStateName);
        Frames(engine, 2); // 0.767 s
        Assert.Equal("Idle", anim.CurrentStateName);
    }

    [Fact]
    public void ClipEventsCallOperationsByNameOnTheObjectsComponents()
    {
        var (engine, anim, shooter, _) = Make();
        anim.SetBool("isShoot", true);
        Frames(engine, 1);
        Frames(engine, 66); // 1.1 s of Shoot: passes 0.26 and 0.76 (and not 1.26)
        Assert.Equal(2, shooter.Fired);

        anim.SetBool("die", true);
        Frames(engine, 1);
        Assert.Equal("Die", anim.CurrentStateName);
        // Die does not loop and its event sits exactly on its end, 0.5 s; 35 frames are 0.583 s,
        // so the event must fire once and not again while the clip holds its last frame.
        Frames(engine, 35); // past the event at the end of the dying clip
        Assert.Equal(1, shooter.Destroyed);
        Assert.True(shooter.GameObject.IsDestroyed);
    }

    /// <summary>
    /// The condition "die" stays true for the whole test, so the Any State transition matches in
    /// each frame. The first frame enters Die at time zero and the other nine add 9/60 s; a restart
    /// per frame would keep StateTime near zero.
    /// </summary>
    [Fact]
    public void AnAnyStateTransitionDoesNotRestartTheStateItLeadsTo()
    {
        var (engine, anim, _, _) = Make();
        anim.SetBool("die", true);
        Frames(engine, 10);
        Assert.Equal("Die", anim.CurrentStateName);
        Assert.Equal(9f / 60f, anim.StateTime, 3);
    }

    /// <summary>
    /// Transitions stand still along with the clock: "die" is written while time is stopped and
    /// takes effect in the first frame after the scale returns to 1. The frozen 120 frames would
    /// otherwise be 2 s, enough to pass several Shoot events.
    /// </summary>
    [Fact]
    public void NothingAdvancesAtTimeScaleZero()
    {
        var (engine, anim, shooter, _) = Make();
        anim.SetBool("isShoot", true);
        Frames(engine, 1);
        var time = anim.StateTime;
        engine.Time.TimeScale = 0;
        anim.SetBool("isShoot", false);
        anim.SetBool("die", true);
        Frames(engine, 120);
        Assert.Equal("Shoot", anim.CurrentStateName);
        Assert.Equal(time, anim.StateTime);
        Assert.Equal(0, shooter.Fired);
        engine.Time.TimeScale = 1;
        Frames(engine, 1);
        Assert.Equal("Die", anim.CurrentStateName);
    }

    /// <summary>
    /// Guards against an idle animator that skips work and so misses a change. It covers a sprite
    /// replaced from outside, a value set and put back between frames, a write that satisfies no
    /// condition, and a state chosen with Play.
    /// </summary>
    [Fact]
    public void AnAnimatorThatHasWaitedLongStillAnswersEveryWriteAndKeepsItsFrameShown()
    {
        var (engine, anim, _, sprite) = Make();
        Frames(engine, 90); // many frames with nothing to leave Idle for

        sprite.sprite = new Sprite("elsewhere", 1, 1, new byte[4]);
        // This is frame 92 counting Make's, or 1.533 s, which is 0.033 s into the fourth cycle and
        // therefore idle0.
        Frames(engine, 1);
        Assert.Equal("idle0", sprite.sprite!.Name); // the animator shows its own frame again

        anim.SetBool("isShoot", true); // set and cleared before the animator looks
        anim.SetBool("isShoot", false);
        Frames(engine, 1);
        Assert.Equal("Idle", anim.CurrentStateName);

        anim.SetFloat("Speed", 0.05f); // written, but below the threshold
        Frames(engine, 30);
        Assert.Equal("Idle", anim.CurrentStateName);
        anim.SetFloat("Speed", 0.2f);
        Frames(engine, 1);
        Assert.Equal("Run", anim.CurrentStateName);

        anim.Play("Idle"); // Speed still holds: straight back to Run
        Frames(engine, 1);
        Assert.Equal("Run", anim.CurrentStateName);
    }

    /// <summary>
    /// Sixteen frames are 0.267 s, past the change at 0.25 s even for a copy that starts its clip
    /// from zero. Same asks for one shared Sprite object, not two with equal names.
    /// </summary>
    [Fact]
    public void CopiesOfAnEnemyShowTheSameFrames()
    {
        var (engine, anim, _, sprite) = Make();
        var copy = engine.Instantiate(anim.GameObject);
        Frames(engine, 16);
        Assert.Equal("idle1", sprite.sprite!.Name);
        Assert.Same(sprite.sprite, copy.GetComponent<SpriteRenderer>()!.sprite);
    }

    /// <summary>
    /// Has one method for each argument type a clip event can carry here. Calls counts the
    /// invocations, so an event that fired twice or not at all shows even where the stored value
    /// would look right.
    /// </summary>
    private sealed class Lamp : Component
    {
        public int Number, Calls;
        public float Brightness;
        public string? Words;
        public bool On;
        public void Add(int n) { Number += n; Calls++; }
        public void Scale(float f) { Brightness = f; Calls++; }
        public void Say(string s) { Words = s; Calls++; }
        public void Light(bool on) { On = on; Calls++; }
    }

    [Fact]
    public void ClipEventsWithArgumentsGiveThemToTheirOperationsAndAllocateNothing()
    {
        var engine = new Engine();
        var go = engine.CreateObject("Lamp");
        var lamp = go.AddComponent<Lamp>();
        var anim = go.AddComponent<Animator>();
        anim.runtimeAnimatorController = AnimatorControllerJson.Read("lamp", """
        {
          "defaultState": "Glow",
          "states": {
            "Glow": { "length": 0.5, "loop": true, "events": [
              { "time": 0.1, "function": "Add", "int": 3 },
              { "time": 0.2, "function": "Scale", "float": 0.25 },
              { "time": 0.3, "function": "Say", "string": "hi" },
              { "time": 0.4, "function": "Light", "bool": true } ] }
          }
        }
        """, "animators/lamp.json");
        Frames(engine, 31); // one cycle of 0.5 s
        Assert.Equal((4, 3, 0.25f, "hi", true), (lamp.Calls, lamp.Number, lamp.Brightness, lamp.Words, lamp.On));

        var allocated = Allocations.Least(() => Frames(engine, 60));
        // Proves that the measured frames did real work: 60 frames are two cycles, so Add runs
        // twice more and Number goes from 3 to 9. The bound is a minimum, so running the measured
        // action more than once also passes.
        Assert.True(lamp.Number >= 3 + 2 * 3, "the frames measured ran the events again");
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void ARunningAnimatorAllocatesNothing()
    {
        var (engine, anim, shooter, _) = Make();
        anim.SetBool("isShoot", true);
        Frames(engine, 120); // cycles wrap, events fire, every path is warm
        var allocated = Allocations.Least(() =>
        {
            for (var i = 0; i < 120; i++)
            {
                // Writes the values the parameters already have, so the cost of a write is
                // measured without causing a transition.
                anim.SetBool("isShoot", true);
                anim.SetFloat("Speed", 0);
                engine.Frame();
            }
        });
        // Any allocation per frame would be at least 24 bytes × 120; the runtime's own work may
        // add a few hundred bytes now and then.
        Assert.InRange(allocated, 0, 1024);
        // Warming up fires four events, at 0.26, 0.76, 1.26 and 1.76 s of Shoot, and the next 120
        // frames four more. Seven can be reached only if events also fired while memory was being
        // measured.
        Assert.True(shooter.Fired >= 7);
    }

    /// <summary>
    /// The misspelt name is written twice and read once, yet may leave a single line. Writing a
    /// float to the bool isShoot must not turn it on, which staying in Idle confirms.
    /// </summary>
    [Fact]
    public void UnknownOrMistypedParametersWriteOneLogLineEachAndChangeNothing()
    {
        var (engine, anim, _, _) = Make();
        anim.SetBool("isShot", true);
        anim.SetBool("isShot", true);
        anim.SetFloat("isShoot", 1f);
        Assert.False(anim.GetBool("isShot"));
        Frames(engine, 1);
        Assert.Equal("Idle", anim.CurrentStateName);
        Assert.Equal(1, engine.Log.Count("Animator on 'Enemy': parameter 'isShot' does not exist"));
        Assert.Equal(1, engine.Log.Count("Animator on 'Enemy': parameter 'isShoot' is a Bool, not a Float"));
    }

    /// <summary>
    /// Pose keys are found by child name, and the empty name means the animated object itself. The
    /// controller has no defaultState, so the single state must start by itself. Halfway between
    /// keys at 0 and 1 s gives 45 degrees and (1, 0.5).
    /// </summary>
    [Fact]
    public void APoseClipMovesTheObjectAndItsChildren()
    {
        const string json = """
        { "states": { "Wave": { "loop": true, "pose": {
            "Arm": { "rotation": [ { "time": 0, "angle": 0 }, { "time": 1, "angle": 90 } ] },
            "":    { "position": [ { "time": 0, "x": 0, "y": 0 }, { "time": 1, "x": 2, "y": 1 } ] } } } } }
        """;
        var engine = new Engine();
        var go = engine.CreateObject("Civilian");
        var arm = engine.CreateObject("Arm", go.Transform);
        var anim = go.AddComponent<Animator>();
        anim.runtimeAnimatorController = AnimatorControllerJson.Read("civ", json, "animators/civ.json");
        Frames(engine, 30); // 0.5 s (the first frame starts the state and advances it)
        Assert.Equal(45f, Mathx.ZDegrees(arm.Transform.LocalRotation), 1);
        // One frame moves the object about 0.037 units, so a tolerance of 0.02 absorbs rounding
        // but still notices a clip that is a frame early or late.
        Assert.Equal(new Vector3(1, 0.5f, 0), go.Transform.LocalPosition, new ToleranceComparer(0.02f));
    }

    /// <summary>
    /// The state's loop flag and the transition's duration must reach the track entry: the
    /// skeleton's own mix is 0, so a MixDuration of 0.1 can come only from the transition. The
    /// state has no length of its own and reports the 0.4 s of the skeletal animation.
    /// </summary>
    [Fact]
    public void ASkeletalClipPlaysOnTheFiguresTrackZero()
    {
        const string skeleton = """
        { "mix": 0, "bones": [ { "name": "root" } ],
          "animations": { "Idle": { "duration": 1 }, "Run": { "duration": 0.4 } } }
        """;
        const string json = """
        { "parameters": { "Speed": "float" },
          "states": { "Idle": { "skeleton": "Idle", "loop": true }, "Run": { "skeleton": "Run", "loop": true } },
          "transitions": [ { "from": "Idle", "to": "Run", "conditions": ["Speed > 0.5"], "duration": 0.1 } ] }
        """;
        var engine = new Engine();
        var go = engine.CreateObject("Hero");
        var figure = go.AddComponent<SkeletonAnimation>();
        figure.skeletonDataAsset = SkeletonJson.Read("hero", skeleton, "skeletons/hero.json");
        var anim = go.AddComponent<Animator>();
        anim.runtimeAnimatorController = AnimatorControllerJson.Read("hero", json, "animators/hero.json");
        Frames(engine, 2);
        Assert.Equal("Idle", figure.AnimationState.GetCurrent(0)!.Name);
        anim.SetFloat("Speed", 1);
        Frames(engine, 1);
        var run = figure.AnimationState.GetCurrent(0)!;
        Assert.Equal("Run", run.Name);
        Assert.True(run.Loop);
        Assert.Equal(0.1f, run.MixDuration);
        Assert.Equal(0.4f, anim.CurrentStateLength); // from the skeletal animation
    }

    /// <summary>
    /// Leaves out the Shooter, so no component on the object has an AIFire method. CheckContent is
    /// called without running a frame, and its message must lead an editor of the JSON to the file,
    /// the state, the event index and the function name.
    /// </summary>
    [Fact]
    public void AnEventNoComponentCanReceiveIsRefusedWithTheFileAndThePlace()
    {
        var engine = new Engine();
        engine.Assets.RegisterKind(name => new Sprite(name, 1, 1, new byte[4]));
        var go = engine.CreateObject("Enemy");
        go.AddComponent<SpriteRenderer>();
        var anim = go.AddComponent<Animator>();
        anim.runtimeAnimatorController = AnimatorControllerJson.Read("enemy", Controller, "animators/enemy.json");
        var e = Assert.Throws<ContentException>(anim.CheckContent);
        Assert.Contains("animators/enemy.json", e.Message);
        Assert.Contains("states \"Shoot\" > events[0] > function", e.Message);
        Assert.Contains("'AIFire'", e.Message);
    }

    private sealed class ToleranceComparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        /// <summary>
        /// Values that compare equal must have equal hash codes, and two vectors within the
        /// tolerance can differ in any digit, so one constant for all is the way to keep that rule.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
