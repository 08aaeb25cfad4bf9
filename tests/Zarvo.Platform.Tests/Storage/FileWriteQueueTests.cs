/*
 * Exercises a queue that runs file writes away from the caller, one after another in the order
 * given. Jobs write through AtomicFile, so the file and its previous copy together show the last
 * two writes and thereby their order. Each test waits with Flush or Dispose before it looks at the
 * results, as it would otherwise race the writer.
 */
namespace Zarvo.Platform.Tests.Storage;

public sealed class FileWriteQueueTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("zarvo-writes-").FullName;
    private string FilePath => Path.Combine(_dir, "data.txt");

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void TheCallerDoesNotWaitForTheDiskAndFlushWaitsForEveryJob()
    {
        using var writes = new FileWriteQueue();
        using var release = new ManualResetEventSlim();
        writes.Enqueue(() =>
        {
            // Holds the first job until the test lets go, so that Pending and the missing file can
            // be checked without depending on timing.
            release.Wait();
            AtomicFile.WriteAllText(FilePath, "first");
        });
        writes.Enqueue(() => AtomicFile.WriteAllText(FilePath, "second"));
        Assert.True(writes.Pending);
        Assert.False(File.Exists(FilePath));

        release.Set();
        writes.Flush();
        Assert.False(writes.Pending);
        Assert.Equal("second", File.ReadAllText(FilePath));
        Assert.Equal("first", File.ReadAllText(AtomicFile.PreviousCopyPath(FilePath)));
    }

    [Fact]
    public void WritesOfOneFileLandInTheOrderTheyWereGiven()
    {
        using var writes = new FileWriteQueue();
        for (var i = 0; i < 40; i++)
        {
            // The loop variable is shared by all the lambdas and may have moved on by the time a
            // job runs, so each job needs a text of its own.
            var text = $"write {i}";
            writes.Enqueue(() => AtomicFile.WriteAllText(FilePath, text));
            if (i % 7 == 0) Thread.Sleep(1); // let the writer catch up now and then, so it also starts from idle
        }
        writes.Flush();
        Assert.Equal("write 39", File.ReadAllText(FilePath));
        Assert.Equal("write 38", File.ReadAllText(AtomicFile.PreviousCopyPath(FilePath)));
    }

    [Fact]
    public void AFailingJobIsToldAndTheJobsAfterItStillRun()
    {
        using var writes = new FileWriteQueue();
        // A failure arrives in two ways: a job reports its own text, which is kept as it is, or it
        // throws, and the queue builds the text from the exception's type and message.
        writes.Enqueue(() => writes.ReportFailure("disk full"));
        writes.Enqueue(() => throw new InvalidOperationException("broken job"));
        writes.Enqueue(() => AtomicFile.WriteAllText(FilePath, "after"));
        writes.Flush();

        Assert.Equal("after", File.ReadAllText(FilePath));
        // Failures come out oldest first and each only once, so the third call finds nothing.
        Assert.True(writes.TryTakeFailure(out var first));
        Assert.Equal("disk full", first);
        Assert.True(writes.TryTakeFailure(out var second));
        Assert.Equal("a file write failed: InvalidOperationException: broken job", second);
        Assert.False(writes.TryTakeFailure(out _));
    }

    [Fact]
    public void DisposeRunsWhatIsQueuedAndLaterJobsRunAtOnce()
    {
        // There is no using here, because Dispose is the step under test.
        var writes = new FileWriteQueue();
        writes.Enqueue(() =>
        {
            // The delay makes it likely that the job is still unfinished when Dispose is called,
            // so Dispose has to wait for it.
            Thread.Sleep(50);
            AtomicFile.WriteAllText(FilePath, "queued");
        });
        writes.Dispose();
        Assert.Equal("queued", File.ReadAllText(FilePath));

        // No Flush follows: after Dispose the job must have finished by the time Enqueue returns.
        writes.Enqueue(() => AtomicFile.WriteAllText(FilePath, "late"));
        Assert.Equal("late", File.ReadAllText(FilePath));
    }
}
