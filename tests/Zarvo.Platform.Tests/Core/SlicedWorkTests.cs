/*
 * Pins down how SlicedWork shares time with its caller: the work moves only inside Run or Finish
 * and can pause only where it calls Checkpoint. The tests drive one piece of work to its end,
 * through a late exception, and through being abandoned both midway and before it starts.
 */
using Zarvo.Platform;

namespace Zarvo.Platform.Tests.Core;

public class SlicedWorkTests
{
    [Fact]
    public void WorkRunsOnlyWhileTheCallerWaitsAndStopsAtItsCheckpoints()
    {
        var steps = 0;
        var outside = new List<int>();
        using var work = new SlicedWork(() =>
        {
            for (var i = 0; i < 5; i++)
            {
                steps++;
                SlicedWork.Checkpoint();
            }
        });
        var runs = 0;
        // With no time allowed, each Run stops at the next checkpoint. Five checkpoints give five
        // false results, and the sixth call leaves the loop and returns true.
        while (!work.Run(TimeSpan.Zero))
        {
            runs++;
            // Between slices the work stands still.
            var seen = steps;
            Thread.Sleep(5);
            outside.Add(steps - seen);
        }
        Assert.Equal(5, steps);
        Assert.Equal(5, runs);
        Assert.All(outside, moved => Assert.Equal(0, moved));
        Assert.True(work.IsDone);
        Assert.True(work.Run(TimeSpan.Zero));
    }

    [Fact]
    public void FinishRunsTheRestAndThrowsWhatTheWorkThrew()
    {
        using var work = new SlicedWork(() =>
        {
            SlicedWork.Checkpoint();
            throw new ContentException("scenes/X.json line 2: bad");
        });
        // This slice ends at the checkpoint, before the throw, so the exception can only come out
        // of Finish, with its own type and message.
        Assert.False(work.Run(TimeSpan.Zero));
        var e = Assert.Throws<ContentException>(work.Finish);
        Assert.Equal("scenes/X.json line 2: bad", e.Message);
    }

    [Fact]
    public void AbandonedWorkUnwindsFromItsCheckpointAndCleansUp()
    {
        var cleaned = false;
        var after = false;
        var work = new SlicedWork(() =>
        {
            try
            {
                SlicedWork.Checkpoint();
                after = true;
            }
            finally
            {
                cleaned = true;
            }
        });
        // The work must be paused inside the try block first; abandoning it unstarted would never
        // reach the finally.
        Assert.False(work.Run(TimeSpan.Zero));
        work.Abandon();
        Assert.True(cleaned);
        Assert.False(after);
        Assert.True(work.IsDone);
        work.Finish(); // nothing left, nothing thrown
        work.Dispose();
    }

    [Fact]
    public void ACheckpointOffTheWorksThreadDoesNothing()
    {
        // Called here on the test's own thread, outside any work, where it must simply return.
        SlicedWork.Checkpoint();
        var ran = false;
        using var never = new SlicedWork(() => ran = true);
        never.Abandon();
        Assert.False(ran);
    }
}
