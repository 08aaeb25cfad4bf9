using Zarvo.Desktop.Window;

namespace Zarvo.Platform.Tests.Rendering;

/// <summary>The window's pacing: sleeps, never spins, keeps the rate exact and owes frames when behind.</summary>
public class FrameClockTests
{
    private const long TicksPerSecond = 1_000_000; // microseconds

    /// <summary>A clock on made-up time, whose sleeps overshoot as a real thread's do.</summary>
    private sealed class FakeTime
    {
        public long Now;
        public int Reads;
        public int Sleeps;
        public int ShortestSleep = int.MaxValue;
        public long Overshoot;

        public FrameClock Clock(int rate) => new(() => { Reads++; return Now; }, ms =>
        {
            Sleeps++;
            ShortestSleep = Math.Min(ShortestSleep, ms);
            Now += ms * 1000L + Overshoot;
        }, TicksPerSecond)
        { FrameRate = rate };

        public void Work(double ms) => Now += (long)(ms * 1000);
    }

    [Theory]
    [InlineData(60, 0, 3.0)]
    [InlineData(60, 1100, 3.0)] // sleeps come back 1.1 ms late
    [InlineData(60, 300, 15.0)] // a frame's work takes nearly the whole period
    [InlineData(30, 700, 5.0)]
    [InlineData(144, 500, 1.0)]
    public void TenSecondsOfFramesTakeTenSecondsAndEveryWaitSleeps(int rate, long overshootMicros, double workMs)
    {
        var time = new FakeTime { Overshoot = overshootMicros };
        var clock = time.Clock(rate);
        var stepped = 0;
        var draws = 0;
        long start = 0;
        while (stepped < rate * 10)
        {
            clock.WaitForFrame();
            if (draws == 0) start = time.Now;
            var due = clock.TakeDueFrames();
            Assert.InRange(due, 1, 2);
            stepped += due;
            draws++;
            time.Work(workMs);
        }
        var seconds = (time.Now - start) / (double)TicksPerSecond;
        // The rate holds over the run: late sleeps are made up by the next frames, not lost.
        Assert.InRange(seconds, 10 - 2.0 / rate, 10 + 2.0 / rate);
        Assert.True(draws >= stepped - 2, $"{stepped - draws} frames were stepped twice to catch up");
        // No spinning: a few sleeps a frame and a look at the clock after each.
        Assert.True(time.Sleeps <= draws * 3, $"{time.Sleeps} sleeps for {draws} frames");
        Assert.True(time.Reads <= time.Sleeps + draws * 3, $"{time.Reads} clock reads for {time.Sleeps} sleeps");
        Assert.True(time.ShortestSleep >= 1);
    }

    [Fact]
    public void AWindowBehindStepsTheFramesItOwesButForgetsALongStall()
    {
        var time = new FakeTime();
        var clock = time.Clock(60);
        clock.WaitForFrame();
        Assert.Equal(1, clock.TakeDueFrames());

        // One slow frame of 55 ms: the three periods it overran are owed, and no wait comes before them.
        time.Work(55);
        var sleeps = time.Sleeps;
        clock.WaitForFrame();
        Assert.Equal(sleeps, time.Sleeps);
        Assert.Equal(3, clock.TakeDueFrames());

        // A stall of five seconds owes at most half a second of frames.
        time.Work(5000);
        clock.WaitForFrame();
        Assert.Equal(30, clock.TakeDueFrames());

        // After a pause the clock owes nothing: one frame at once, the next a period later.
        time.Work(3000);
        clock.Reset();
        clock.WaitForFrame();
        Assert.Equal(1, clock.TakeDueFrames());
        var before = time.Now;
        clock.WaitForFrame();
        Assert.Equal(1, clock.TakeDueFrames());
        Assert.InRange(time.Now - before, 16_000, 17_700);
    }
}
