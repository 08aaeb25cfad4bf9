/*
 * Checks delayed calls that reschedule themselves, using a component whose Tick asks for the next
 * Tick by name. One test measures the memory such calls take once they have been running for a
 * while, and the other checks that a copied component's calls reach the copy.
 */
namespace Zarvo.Platform.Tests.Core;

public class DelayedCallAllocationTests
{
    private sealed class Blinker : Component
    {
        public int Ticks;
        protected internal override void Start() => Tick();
        public void Tick()
        {
            Ticks++;
            // At 60 frames a second, 0.05 s is about three frames, so 120 frames hold at least 30
            // calls per blinker.
            Invoke(nameof(Tick), 0.05f);
        }
    }

    [Fact]
    public void ACallThatReschedulesItselfAllocatesNothingOnceWarm()
    {
        var engine = new Engine();
        var blinkers = new List<Blinker>();
        for (var i = 0; i < 20; i++) blinkers.Add(engine.CreateObject("Lamp" + i).AddComponent<Blinker>());
        // A second of running first, so that one-time allocations fall outside the measurement.
        for (var i = 0; i < 60; i++) engine.Frame();
        var allocated = Allocations.Least(() =>
        {
            for (var i = 0; i < 120; i++) engine.Frame();
        });
        // Twenty calls rescheduled every few frames: any allocation per call would be thousands of bytes.
        Assert.InRange(allocated, 0, 1024);
        // Guards against a pass where nothing ran: 60 + 120 frames at three or four frames a call
        // give at least 45 ticks.
        Assert.All(blinkers, b => Assert.True(b.Ticks > 40));
    }

    [Fact]
    public void ACopyCallsItsOwnOperationNotTheOriginals()
    {
        var engine = new Engine();
        var original = engine.CreateObject("Lamp").AddComponent<Blinker>();
        engine.Frame();
        var copy = engine.Instantiate(original.GameObject).GetComponent<Blinker>()!;
        var before = original.Ticks;
        engine.Destroy(original.GameObject);
        for (var i = 0; i < 30; i++) engine.Frame();
        Assert.True(copy.Ticks >= 5);
        // Had the copy's call been bound to the original's method, this count would have gone on
        // rising and the copy's would have stalled.
        Assert.Equal(before, original.Ticks);
    }
}
