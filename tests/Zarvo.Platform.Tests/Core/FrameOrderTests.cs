/*
 * Checks the order of lifecycle calls on one recording component, from its creation through its
 * first two frames, and which calls go on when time stands still. The list is cleared between
 * stages so that each comparison covers just that stage.
 */
using Zarvo.Platform;

namespace Zarvo.Platform.Tests.Core;

public class FrameOrderTests
{
    private sealed class Recorder : Component
    {
        public List<string> Calls = new();
        protected internal override void Awake() => Calls.Add("Awake");
        protected internal override void OnEnable() => Calls.Add("OnEnable");
        protected internal override void Start() => Calls.Add("Start");
        protected internal override void FixedUpdate() => Calls.Add("Fixed");
        protected internal override void Update() => Calls.Add("Update");
        protected internal override void LateUpdate() => Calls.Add("Late");
    }

    [Fact]
    public void FixedStepsRunBeforePerFrameCallsAndStopAtTimeScaleZero()
    {
        var engine = new Engine();
        var rec = engine.CreateObject("a").AddComponent<Recorder>();
        // Awake and OnEnable run inside AddComponent, before any frame, while Start waits for the
        // first frame.
        Assert.Equal(new[] { "Awake", "OnEnable" }, rec.Calls);
        rec.Calls.Clear();
        // 60 frames a second and 0.02 s steps: the second frame is the first with a step due.
        engine.Frame();
        // 1/60 s is less than 0.02 s, but two frames make 0.0333 s, enough for one step.
        engine.Frame();
        Assert.Equal(new[] { "Start", "Update", "Late", "Fixed", "Update", "Late" }, rec.Calls);
        rec.Calls.Clear();
        engine.Time.TimeScale = 0;
        for (var i = 0; i < 10; i++) engine.Frame();
        Assert.DoesNotContain("Fixed", rec.Calls);
        // A time scale of zero stops the fixed steps only; Update still runs once a frame.
        Assert.Equal(10, rec.Calls.Count(c => c == "Update"));
    }
}
