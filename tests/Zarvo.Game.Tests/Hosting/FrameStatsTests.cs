/*
 * Checks which frames FrameStats names as the worst, the same for window draws, and the processor
 * time shown beside them. Times are made-up tick counts, so the results do not depend on the
 * machine; only the ThreadCpuClock test measures real work and waiting. Frames count from 1 in the
 * order they are added, while draws carry the engine frame's number.
 */
using System.Diagnostics;
using Zarvo.Desktop.Hosting;

namespace Zarvo.Game.Tests.Hosting;

public class FrameStatsTests
{
    /// <summary>
    /// Turns milliseconds into Stopwatch ticks: at 10,000,000 ticks a second, 9 ms is 90,000. The
    /// cast drops fractions, so tests compare to three decimals.
    /// </summary>
    private static void AddFrame(FrameStats stats, double ms) =>
        stats.Add(0, (long)(ms * Stopwatch.Frequency / 1000.0), 0, quiet: true);

    [Fact]
    public void TheWorstFrameAfterTheFirstIsKeptApartWithItsNumber()
    {
        var stats = new FrameStats();
        foreach (var ms in new[] { 120.0, 3, 9, 2, 9 }) AddFrame(stats, ms);

        Assert.Equal(120, stats.WorstMilliseconds, 3);
        Assert.Equal(9, stats.WorstAfterFirstMilliseconds, 3);
        Assert.Equal(3, stats.WorstAfterFirstFrame); // the first of two equal stalls
        Assert.Contains("worst after the first frame: 9.000 ms at frame 3\n", stats.Format());
    }

    [Fact]
    public void TheWorstFrameOnceTheSceneHasSettledLeavesOutItsFirstTwoSeconds()
    {
        var stats = new FrameStats();
        // The 200 frames add up to only 234 ms, so the two seconds are counted in frames: frame 50
        // falls inside them and 150 beyond.
        for (var i = 1; i <= 200; i++) AddFrame(stats, i == 50 ? 30 : i == 150 ? 6 : 1);

        Assert.Equal((30.0, 50L), (Math.Round(stats.WorstAfterFirstMilliseconds, 3), stats.WorstAfterFirstFrame));
        Assert.Equal((6.0, 150L), (Math.Round(stats.WorstSettledMilliseconds, 3), stats.WorstSettledFrame));
        Assert.Contains("worst after the first two seconds: 6.000 ms at frame 150\n", stats.Format());
    }

    [Fact]
    public void TheWindowsDrawsAreToldApartFromTheEngineFramesTheyShow()
    {
        var stats = new FrameStats();
        Assert.DoesNotContain("draw", stats.Format(), StringComparison.Ordinal); // headless: no draws
        static long Ms(double ms) => (long)(ms * Stopwatch.Frequency / 1000.0);
        // The first draw (the start) is left out; frame numbers are the engine frames drawn.
        foreach (var (frame, ms) in new[] { (1L, 80.0), (2, 4), (40, 25), (41, 3), (130, 12), (131, 2) })
            stats.AddDraw(0, Ms(ms), frame);

        // The 80 is the first draw and the 25 at frame 40 lies within the two seconds, which
        // leaves 12 at frame 130.
        var text = stats.Format();
        Assert.Contains("worst draw after the first frame: 25.000 ms at frame 40\n", text);
        Assert.Contains("worst draw after the first two seconds: 12.000 ms at frame 130\n", text);
    }

    [Fact]
    public void TheWorstFramesCarryTheProcessorTimeTheyUsedWhenItIsKnown()
    {
        var stats = new FrameStats();
        // Each frame's processor time is its own number, except 0.25 at 150, so a figure taken
        // from the wrong frame would show.
        for (var i = 1; i <= 200; i++)
            stats.Add(0, (long)((i == 50 ? 30 : i == 150 ? 6 : 1) * Stopwatch.Frequency / 1000.0), 0, quiet: true, cpuMilliseconds: i == 150 ? 0.25 : i);

        var text = stats.Format();
        Assert.Contains("worst after the first frame: 30.000 ms at frame 50 (50.000 ms of it on the CPU)\n", text);
        Assert.Contains("worst after the first two seconds: 6.000 ms at frame 150 (0.250 ms of it on the CPU)\n", text);
    }

    [Fact]
    public void TheGameThreadsProcessorTimeGrowsWithWorkAndNotWithWaiting()
    {
        // On other systems the test ends here and passes without a check.
        if (!OperatingSystem.IsLinux()) return;
        var before = ThreadCpuClock.Milliseconds();
        Thread.Sleep(60);
        var asleep = ThreadCpuClock.Milliseconds() - before;
        // Spinning for a set time proves nothing on a loaded machine, where the thread may get a
        // tenth of it: the spin runs until the clock has counted 40 ms of work, or gives up.
        before = ThreadCpuClock.Milliseconds();
        var clock = Stopwatch.StartNew();
        var spin = 0L;
        var busy = 0.0;
        while (busy < 40 && clock.ElapsedMilliseconds < 20_000)
        {
            for (var i = 0; i < 10_000; i++) spin++;
            busy = ThreadCpuClock.Milliseconds() - before;
        }

        // A clock of passed time would give about 60 here, well over the limit.
        Assert.InRange(asleep, 0, 20);
        Assert.True(busy >= 40, $"busy {busy:0.0} ms in {clock.ElapsedMilliseconds} ms, asleep {asleep:0.0} ms ({spin} turns)");
        // It counts this thread's work, never more than the time that passed.
        Assert.True(busy <= clock.Elapsed.TotalMilliseconds + 5, $"busy {busy:0.0} ms in {clock.Elapsed.TotalMilliseconds:0.0} ms");
    }

    [Fact]
    public void OneFrameHasNoWorstAfterTheFirst()
    {
        var stats = new FrameStats();
        AddFrame(stats, 40);

        // Frame numbers start at 1, so 0 stands for none.
        Assert.Equal(0, stats.WorstAfterFirstFrame);
        Assert.Contains("worst after the first frame: none (one frame)\n", stats.Format());
    }
}
