using System.Diagnostics;
using System.Runtime.ExceptionServices;

namespace Zarvo.Platform;

/// <summary>
/// A piece of work that runs a few milliseconds at a time, across frames, though it is written as
/// one straight call (building a scene's objects). It runs on a thread of its own, but only while
/// the game thread waits for it in <see cref="Run"/>: at any moment exactly one of the two runs, so
/// the work may touch the engine as if it ran on the game thread. The work gives the game thread
/// its turn back by calling <see cref="Checkpoint"/> at places where stopping is safe.
/// </summary>
public sealed class SlicedWork : IDisposable
{
    [ThreadStatic] private static SlicedWork? _current;

    private readonly SemaphoreSlim _toWorker = new(0, 1);
    private readonly SemaphoreSlim _toCaller = new(0, 1);
    private readonly Action _work;
    private Thread? _thread;
    private long _sliceEnd;
    private volatile bool _abandoned;
    private ExceptionDispatchInfo? _error;

    public SlicedWork(Action work) => _work = work;

    /// <summary>The work has returned, thrown or been abandoned.</summary>
    public bool IsDone { get; private set; }

    /// <summary>Runs the work for about <paramref name="budget"/> (to its next checkpoint after that, or to its end for an infinite one); true once it is done.</summary>
    public bool Run(TimeSpan budget)
    {
        if (IsDone) return true;
        _sliceEnd = budget == Timeout.InfiniteTimeSpan ? long.MaxValue : Stopwatch.GetTimestamp() + (long)(budget.TotalSeconds * Stopwatch.Frequency);
        if (_thread is null)
        {
            // The builders recurse as deep as a scene's tree: give it the stack of a main thread.
            _thread = new Thread(Body, 8 * 1024 * 1024) { IsBackground = true, Name = "Zarvo sliced work" };
            _thread.Start();
        }
        else _toWorker.Release();
        _toCaller.Wait();
        return IsDone;
    }

    /// <summary>Runs the rest of the work now; throws what it threw.</summary>
    public void Finish()
    {
        Run(Timeout.InfiniteTimeSpan);
        _error?.Throw();
    }

    /// <summary>
    /// Stops work that is under way: it unwinds from the checkpoint where it waits (its own
    /// clean-up runs, on its thread, while this waits for it).
    /// </summary>
    public void Abandon()
    {
        if (IsDone) return;
        if (_thread is null)
        {
            IsDone = true;
            return;
        }
        _abandoned = true;
        while (!Run(TimeSpan.Zero)) { }
    }

    private void Body()
    {
        _current = this;
        try
        {
            if (!_abandoned) _work();
        }
        catch (WorkAbandonedException) when (_abandoned) { }
        catch (Exception e)
        {
            _error = ExceptionDispatchInfo.Capture(e);
        }
        finally
        {
            _current = null;
            IsDone = true;
            _toCaller.Release();
        }
    }

    /// <summary>
    /// Called by the work where it may stop: once its slice is used up the game thread has its
    /// turn, and this returns when the next slice begins. On any other thread it does nothing.
    /// </summary>
    public static void Checkpoint()
    {
        if (_current is not { } self) return;
        if (!self._abandoned && Stopwatch.GetTimestamp() < self._sliceEnd) return;
        if (!self._abandoned)
        {
            self._toCaller.Release();
            self._toWorker.Wait();
        }
        if (self._abandoned) throw new WorkAbandonedException();
    }

    public void Dispose()
    {
        Abandon();
        _toWorker.Dispose();
        _toCaller.Dispose();
    }

    private sealed class WorkAbandonedException : Exception
    {
        public WorkAbandonedException() : base("the work was abandoned") { }
    }
}
