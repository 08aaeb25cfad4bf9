/*
 * Tests the queue that delivers service answers a given number of frames after they were posted. A
 * component writes its updates into the same list as the answers, so one list shows the order of
 * both within each frame.
 */
using Zarvo.Platform;

namespace Zarvo.Platform.Tests.Services;

public class ServiceDispatcherTests
{
    private sealed class Watcher : Component
    {
        public List<string> Calls = new();
        protected internal override void Update() => Calls.Add("Update " + Engine.Time.FrameCount);
    }

    [Fact]
    public void AnswersArriveInTheirFrameBeforeThePerFrameCallsInPostingOrder()
    {
        var engine = new Engine();
        var watcher = engine.CreateObject("w").AddComponent<Watcher>();
        var d = ServiceDispatcher.Of(engine);
        Assert.Same(d, ServiceDispatcher.Of(engine));
        // The first Frame call is frame 0, so a delay of 1 lands in frame 1, ahead of that frame's
        // update. Answers due together keep their posting order, b before c, although a was posted
        // between them. The one posted with delay 0 during frame 2 waits for frame 3.
        d.Post(2, () => watcher.Calls.Add("b"));
        d.Post(1, () => watcher.Calls.Add("a"));
        d.Post(2, () =>
        {
            watcher.Calls.Add("c");
            d.Post(0, () => watcher.Calls.Add("posted while answering"));
        });
        for (var i = 0; i < 4; i++) engine.Frame();
        Assert.Equal(new[] { "Update 0", "a", "Update 1", "b", "c", "Update 2", "posted while answering", "Update 3" }, watcher.Calls);
        Assert.Equal(0, d.PendingCount);
    }

    /// <summary>
    /// At 60 frames a second a part of a frame counts as a whole one, 1.01 * 60 = 60.6 giving 61,
    /// and zero seconds still takes one frame.
    /// </summary>
    [Theory]
    [InlineData(0f, 1)]
    [InlineData(1f / 60f, 1)]
    [InlineData(1f, 60)]
    [InlineData(1.01f, 61)]
    public void SecondsBecomeWholeFrames(float seconds, int frames) =>
        Assert.Equal(frames, ServiceDispatcher.Of(new Engine()).FramesFor(seconds));
}
