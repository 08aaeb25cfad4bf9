using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;

namespace Zarvo.Platform;

/// <summary>
/// Writes files on a thread of its own, one job after another in the order they were given, so the
/// game thread never waits for the disk and a later write of a file is never overtaken by an
/// earlier one. The log belongs to the game thread: what went wrong is kept until it asks.
/// </summary>
public sealed class FileWriteQueue : IDisposable
{
    private readonly Queue<Action> _jobs = new();
    private readonly ConcurrentQueue<string> _failures = new();
    private readonly object _gate = new();
    private Thread? _thread;
    private bool _busy;
    private bool _closed;

    /// <summary>Queues a job; after <see cref="Dispose"/> it runs at once on the calling thread instead.</summary>
    public void Enqueue(Action job)
    {
        lock (_gate)
        {
            if (!_closed)
            {
                _jobs.Enqueue(job);
                if (_thread is null)
                {
                    _thread = new Thread(Run) { IsBackground = true, Name = "Zarvo file writer" };
                    _thread.Start();
                }
                Monitor.PulseAll(_gate);
                return;
            }
        }
        RunOne(job);
    }

    /// <summary>True while a job waits or runs.</summary>
    public bool Pending
    {
        get { lock (_gate) return _busy || _jobs.Count > 0; }
    }

    /// <summary>For a job to say what went wrong; the game thread takes it with <see cref="TryTakeFailure"/>.</summary>
    public void ReportFailure(string message) => _failures.Enqueue(message);

    public bool TryTakeFailure([NotNullWhen(true)] out string? message) => _failures.TryDequeue(out message);

    /// <summary>Waits until every job given so far has run.</summary>
    public void Flush()
    {
        lock (_gate)
            while (_busy || _jobs.Count > 0) Monitor.Wait(_gate);
    }

    /// <summary>Runs what is queued, then stops the thread.</summary>
    public void Dispose()
    {
        Thread? thread;
        lock (_gate)
        {
            _closed = true;
            thread = _thread;
            Monitor.PulseAll(_gate);
        }
        thread?.Join();
    }

    private void Run()
    {
        while (true)
        {
            Action job;
            lock (_gate)
            {
                while (_jobs.Count == 0 && !_closed) Monitor.Wait(_gate);
                if (_jobs.Count == 0) return;
                job = _jobs.Dequeue();
                _busy = true;
            }
            RunOne(job);
            lock (_gate)
            {
                _busy = false;
                Monitor.PulseAll(_gate);
            }
        }
    }

    private void RunOne(Action job)
    {
        // Jobs report the failures they expect; anything else is told too, not left to end the process.
        try { job(); }
        catch (Exception e) { ReportFailure($"a file write failed: {e.GetType().Name}: {e.Message}"); }
    }
}
