/*
 * Pins down the order of events inside Engine.Frame and the moments at which removals, waits,
 * first activations and scene switches take effect. Small private components write what happens to
 * them into a journal or list, and each test steps the engine frame by frame and compares the
 * entries. A frame lasts 1/60 s and frames are numbered from 0, so the expected frame numbers and
 * counts follow from the delays. Some tests clear the journal between frames so that only the
 * frame of interest is compared.
 */
using System.Collections;

namespace Zarvo.Platform.Tests.Core;

public class FrameMomentsTests
{
    private sealed class Journal
    {
        public readonly List<string> Lines = new();
        public void Add(string line) => Lines.Add(line);
    }

    /// <summary>
    /// Writes an entry from each kind of handler, so that one journal shows their order within a
    /// frame.
    /// </summary>
    private sealed class Everything : Component
    {
        public Journal journal = null!;
        public bool destroySelfInUpdate;

        protected internal override void Start()
        {
            journal.Add("start");
            StartCoroutine(EveryFrame());
            // The interval is far shorter than a frame, yet the tests expect one "invoke" per
            // frame: missed repeats are not made up within the frame.
            InvokeRepeating(nameof(Tick), 0, 0.001f);
        }

        private IEnumerator EveryFrame()
        {
            while (true)
            {
                // Yielding before writing means the frame that starts the routine has no "routine"
                // entry; the first comes one frame later.
                yield return null;
                journal.Add("routine");
            }
        }

        public void Tick() => journal.Add("invoke");

        protected internal override void FixedUpdate() => journal.Add("fixed");

        protected internal override void Update()
        {
            journal.Add("update");
            if (!destroySelfInUpdate) return;
            // Destroy only marks the object, so the rest of this handler still runs and can read
            // the pending state.
            Destroy(GameObject);
            journal.Add($"still here, pending {GameObject.IsDestroyPending}, destroyed {GameObject.IsDestroyed}");
        }

        protected internal override void LateUpdate() => journal.Add("late");
        protected internal override void OnDisable() => journal.Add("disable");
        protected internal override void OnDestroy() => journal.Add("destroy");
    }

    private sealed class Watcher : Component
    {
        public Journal journal = null!;
        public GameObject watched = null!;
        /// <summary>
        /// Reads the state through a kept reference, which stays usable after the object has been
        /// removed.
        /// </summary>
        protected internal override void Update() => journal.Add($"watcher sees destroyed={watched.IsDestroyed}");
    }

    [Fact]
    public void AFrameRunsFixedStepsThenUpdatesThenDelayedCallsThenRoutinesThenLateUpdates()
    {
        var engine = new Engine();
        var journal = new Journal();
        var go = engine.CreateUnborn("a");
        // The journal is in place before Activate, so it is set before any handler writes to it.
        go.AddComponent<Everything>().journal = journal;
        engine.Activate(go);

        engine.Frame(); // frame 1: no fixed step is due yet (1/60 s < 0.02 s)
        journal.Lines.Clear();
        engine.Frame(); // frame 2: one step

        Assert.Equal(["fixed", "update", "invoke", "routine", "late"], journal.Lines);
    }

    [Fact]
    public void ARemovalTakesEffectOnceTheHandlerAndTheFrameHaveRun()
    {
        var engine = new Engine();
        var journal = new Journal();
        var doomed = engine.CreateUnborn("doomed");
        var e = doomed.AddComponent<Everything>();
        e.journal = journal;
        e.destroySelfInUpdate = true;
        var watcher = engine.CreateUnborn("watcher");
        var w = watcher.AddComponent<Watcher>();
        w.journal = journal;
        w.watched = doomed;
        // The doomed object comes first, and its Update precedes the watcher's. The watcher
        // therefore looks while the removal is pending, within the same frame.
        engine.Activate(doomed);
        engine.Activate(watcher);

        engine.Frame();

        // The delayed call and LateUpdate still run after Destroy; disable and destroy come only
        // when the frame ends.
        Assert.Equal(
            ["start", "update", "still here, pending True, destroyed False", "watcher sees destroyed=False", "invoke", "late", "disable", "destroy"],
            journal.Lines);
        Assert.True(doomed.IsDestroyed);
        Assert.Null(engine.Find("doomed"));
        journal.Lines.Clear();
        engine.Frame();
        Assert.Equal(["watcher sees destroyed=True"], journal.Lines);
    }

    private sealed class Waiter : Component
    {
        /// <summary>
        /// The kind of wait is coded into the number: the plain frame for a game-time routine, its
        /// negative for a real-time one, and 1000 plus the frame for a delayed call.
        /// </summary>
        public readonly List<long> Fired = new();
        public float seconds = 1;
        protected internal override void Start()
        {
            StartCoroutine(Wait());
            Invoke(nameof(Called), seconds);
        }

        private IEnumerator Wait()
        {
            yield return new WaitForSeconds(seconds);
            Fired.Add(Time.FrameCount);
        }

        private IEnumerator WaitReal()
        {
            yield return new WaitForSecondsRealtime(seconds);
            Fired.Add(-Time.FrameCount);
        }

        public void StartRealtime() => StartCoroutine(WaitReal());
        public void Called() => Fired.Add(1000 + Time.FrameCount);
    }

    [Fact]
    public void GameTimeWaitsStandStillDuringAPauseAndRealTimeWaitsDoNot()
    {
        var engine = new Engine();
        var waiter = engine.CreateObject("w").AddComponent<Waiter>();
        // Started before any frame has run, so its second is up in frame 59. The waits that Start
        // begins in frame 0 take until frame 60.
        waiter.StartRealtime();
        for (var i = 0; i < 30; i++) engine.Frame(); // frames 0..29: half a second
        engine.Time.TimeScale = 0;
        for (var i = 0; i < 120; i++) engine.Frame(); // frames 30..149: two seconds of pause
        Assert.Equal([-59L], waiter.Fired); // the real-time wait ended in the pause, at 1 s of real time

        engine.Time.TimeScale = 1;
        // These are frames 150 to 189, enough to pass frame 180, where the game-time waits end.
        for (var i = 0; i < 40; i++) engine.Frame();

        // Started in frame 0, one second of game time later is frame 60 without the pause; the
        // 120 paused frames push it to frame 180. Delayed calls run before routines in a frame.
        Assert.Equal([-59L, 1180L, 180L], waiter.Fired);
    }

    [Fact]
    public void NoFixedStepsRunAtTimeScaleZeroAndTheyCatchUpWithoutABacklog()
    {
        var engine = new Engine();
        var counter = engine.CreateObject("c").AddComponent<FixedCounter>();
        for (var i = 0; i < 60; i++) engine.Frame();
        Assert.Equal(50, counter.steps); // 1 s of 0.02 s steps

        engine.Time.TimeScale = 0;
        for (var i = 0; i < 60; i++) engine.Frame();
        Assert.Equal(50, counter.steps);

        engine.Time.TimeScale = 1;
        for (var i = 0; i < 60; i++) engine.Frame();
        // The second run adds just the 50 steps of its own second. Steps saved up during the pause
        // would have made it 150.
        Assert.Equal(100, counter.steps);
    }

    private sealed class FixedCounter : Component
    {
        public int steps;
        protected internal override void FixedUpdate() => steps++;
    }

    [Fact]
    public void HidingAnObjectEndsItsRoutinesAndDelayedCallsForGood()
    {
        var engine = new Engine();
        var waiter = engine.CreateObject("w").AddComponent<Waiter>();
        // Runs Start, so that both the routine and the delayed call are waiting when the object is
        // hidden.
        engine.Frame();
        waiter.GameObject.SetActive(false);
        engine.Frame();
        waiter.GameObject.SetActive(true);
        // Two seconds, twice the wait. An empty list also shows that Start does not run again when
        // the object is shown, as that would have begun new waits.
        for (var i = 0; i < 120; i++) engine.Frame();

        Assert.Empty(waiter.Fired);
        Assert.False(waiter.IsInvoking(nameof(Waiter.Called)));
    }

    private sealed class FirstShown : Component
    {
        public List<string> calls = new();
        protected internal override void Awake() => calls.Add("awake " + Time.FrameCount);
        protected internal override void Start() => calls.Add("start " + Time.FrameCount);
        /// <summary>
        /// The limit of three entries keeps only the first Update, after one Awake and one Start.
        /// </summary>
        protected internal override void Update() { if (calls.Count < 3) calls.Add("update " + Time.FrameCount); }
    }

    [Fact]
    public void AnObjectHiddenAtLoadWakesWhenFirstShownAndStartsBeforeItsFirstUpdate()
    {
        var engine = new Engine();
        var go = engine.CreateUnborn("popup");
        go.SetActive(false);
        var c = go.AddComponent<FirstShown>();
        engine.Activate(go);
        // These are frames 0 to 4, so the calls that follow the showing carry the number 5.
        for (var i = 0; i < 5; i++) engine.Frame();
        Assert.Empty(c.calls);

        go.SetActive(true);
        engine.Frame();

        Assert.Equal(["awake 5", "start 5", "update 5"], c.calls);
    }

    private sealed class Switcher : Component
    {
        public string target = "";
        public List<string> journal = null!;
        protected internal override void Update()
        {
            // An empty target means no switch. The entry below is still written after the request,
            // because LoadScene only schedules the change.
            if (target.Length > 0) Scenes.LoadScene(target);
            journal.Add("update " + Name);
        }

        protected internal override void LateUpdate() => journal.Add("late " + Name);
        protected internal override void OnDestroy() => journal.Add("destroy " + Name);
    }

    [Fact]
    public void ASceneSwitchTakesEffectAtTheEndOfTheFrameAndKeepsWhatIsKept()
    {
        var journal = new List<string>();
        var engine = new Engine();
        engine.Scenes.AddSource(new CodeSceneSource()
            .Add("One", e =>
            {
                var s = e.CreateObject("one").AddComponent<Switcher>();
                s.journal = journal;
            })
            .Add("Two", e => e.CreateObject("two").AddComponent<Switcher>().journal = journal));
        engine.Scenes.LoadImmediately("One");
        var keeper = engine.CreateObject("keeper");
        engine.DontDestroyOnLoad(keeper);
        // Due after 0.5 s, or 30 frames, which is well past the scene switch below.
        engine.Destroy(keeper, 0.5f);
        engine.Frame();
        journal.Clear();

        engine.Find("one")!.GetComponent<Switcher>()!.target = "Two";
        engine.Frame();

        // The old scene finishes its frame, LateUpdate included, before its objects are destroyed.
        // The new scene's object is already findable but has not had an Update yet.
        Assert.Equal(["update one", "late one", "destroy one"], journal);
        Assert.Equal("Two", engine.Scenes.ActiveSceneName);
        Assert.NotNull(engine.Find("two"));
        Assert.Same(keeper, engine.Find("keeper"));

        // A timed removal of a kept object still falls due after the load.
        for (var i = 0; i < 30; i++) engine.Frame();
        Assert.True(keeper.IsDestroyed);
    }

    [Fact]
    public void AnUnknownSceneLogsOneLineAndTheRunningSceneStays()
    {
        var engine = new Engine();
        engine.Scenes.AddSource(new CodeSceneSource().Add("One", e => e.CreateObject("one")));
        // One scene in the build order leaves index 7 out of range.
        engine.Scenes.SetBuildOrder(["One"]);
        engine.Scenes.LoadImmediately("One");

        engine.Scenes.LoadScene("Nowhere");
        engine.Scenes.LoadScene(7);
        Assert.Null(engine.Scenes.LoadSceneAsync("Nowhere"));
        // A switch that had been scheduled by mistake would take effect in this frame.
        engine.Frame();

        // One line for each of the three refused requests, the asynchronous one included, which
        // returns null instead of an operation.
        Assert.Equal(3, engine.Log.Lines.Count);
        Assert.Contains("'Nowhere'", engine.Log.Lines[0]);
        Assert.Contains("build index 7", engine.Log.Lines[1]);
        Assert.Equal("One", engine.Scenes.ActiveSceneName);
        Assert.NotNull(engine.Find("one"));
    }

    [Fact]
    public void AnAsynchronousLoadReportsProgressThenSwitches()
    {
        var engine = new Engine();
        engine.Scenes.AddSource(new CodeSceneSource().Add("One", e => e.CreateObject("one")).Add("Two", e => e.CreateObject("two")));
        engine.Scenes.LoadImmediately("One");
        var op = engine.Scenes.LoadSceneAsync("Two")!;
        var progress = new List<float>();
        while (!op.IsDone)
        {
            // The old scene has to stay in place as long as the operation is not done.
            Assert.NotNull(engine.Find("one"));
            engine.Frame();
            progress.Add(op.Progress);
        }
        Assert.True(progress.Count >= 2);
        Assert.Equal(1f, progress[^1]);
        // Pairs each value with the next one, so progress may pause but not fall.
        Assert.True(progress.Zip(progress.Skip(1)).All(p => p.First <= p.Second));
        Assert.Null(engine.Find("one"));
        Assert.NotNull(engine.Find("two"));
    }
}
