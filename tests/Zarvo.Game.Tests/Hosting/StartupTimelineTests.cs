/*
 * Checks the text StartupTimeline builds from its marks, and that marking from several threads at
 * once loses nothing. The first test brackets its marks with clock readings and compares the
 * formatted milliseconds with those bounds. The second releases four threads together, repeats
 * that for 20 rounds, and counts the steps kept.
 */
using Zarvo.Desktop.Hosting;

namespace Zarvo.Game.Tests.Hosting;

public class StartupTimelineTests
{
    [Fact]
    public void EachStepIsTheTimeSinceTheOneBeforeAndARepeatedStepKeepsItsFirstMark()
    {
        var timeline = new StartupTimeline();
        // Starting 200 ms in the past gives the first step a length that is clearly not zero.
        var start = DateTime.Now - TimeSpan.FromMilliseconds(200);
        // Each mark is bracketed by readings of the clock: a loaded machine may keep this thread
        // waiting anywhere, so the bounds are what really passed, not a guess at it.
        var beforeRuntime = DateTime.Now;
        timeline.Mark("runtime");
        var afterRuntime = DateTime.Now;
        Thread.Sleep(30);
        timeline.Mark("content");
        var afterContent = DateTime.Now;
        Thread.Sleep(30);
        // This repeat comes at least about 60 ms after the first mark; if it replaced that mark,
        // "runtime" would overshoot its upper bound below.
        timeline.Mark("runtime");
        var line = timeline.Format(start);

        var m = System.Text.RegularExpressions.Regex.Match(line, @"^start-up \(ms\): runtime (\d+), content (\d+); (\d+) in all\n$");
        Assert.True(m.Success, line);
        var runtime = int.Parse(m.Groups[1].Value);
        var content = int.Parse(m.Groups[2].Value);
        Assert.InRange(runtime, (int)(beforeRuntime - start).TotalMilliseconds - 1, (int)(afterRuntime - start).TotalMilliseconds + 1);
        Assert.InRange(content, 28, (int)(afterContent - beforeRuntime).TotalMilliseconds + 1);
        // The three figures are whole milliseconds, so the sum of two may differ from the total by
        // one.
        Assert.Equal(runtime + content, int.Parse(m.Groups[3].Value), tolerance: 1);
        Assert.Equal("", new StartupTimeline().Format(start));
    }

    [Fact]
    public void StepsMarkedFromTheBootThreadAndTheWindowThreadAtOnceAreAllKept()
    {
        // The game boots on another core while the window opens, and both mark their steps.
        for (var round = 0; round < 20; round++)
        {
            var timeline = new StartupTimeline();
            var failures = new System.Collections.Concurrent.ConcurrentQueue<Exception>();
            using var go = new Barrier(4);
            var threads = Enumerable.Range(0, 4).Select(t => new Thread(() =>
            {
                // An exception escaping a thread would bring down the whole test process, so it is
                // queued and asserted on after the joins.
                try
                {
                    go.SignalAndWait();
                    for (var i = 0; i < 200; i++) timeline.Mark($"step {t}.{i}");
                }
                catch (Exception e) { failures.Enqueue(e); }
            })).ToList();
            foreach (var thread in threads) thread.Start();
            foreach (var thread in threads) thread.Join();
            Assert.Empty(failures);
            Assert.Equal(800, timeline.Count);
            // The 800 steps are parted by ", " while the total follows a "; ", so splitting gives
            // exactly 800 pieces.
            Assert.Equal(800, timeline.Format(DateTime.Now).Split(", ").Length);
        }
    }
}
