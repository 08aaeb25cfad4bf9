using System.Diagnostics;

namespace Zarvo.Desktop.Window;

/// <summary>
/// Paces the window's frames at the game's frame rate by sleeping until the next frame is due.
/// MonoGame's own fixed step on DesktopGL spins on the clock for the last two milliseconds of
/// every frame, holding a core for nothing. Real time owed is kept, so sleeps that overshoot by a
/// fraction of a millisecond even out and the rate stays exact; a window that falls behind steps
/// the frames it owes (as the fixed step does), up to half a second of them.
/// </summary>
public sealed class FrameClock
{
    /// <summary>Owed time beyond this is forgotten (a stall, a dragged window): the game does not race to catch up.</summary>
    public static readonly TimeSpan MaxOwed = TimeSpan.FromMilliseconds(500);

    private readonly Func<long> _now;
    private readonly Action<int> _sleep;
    private readonly long _ticksPerSecond;
    private long _period;
    private long _last;
    private long _owed;
    private bool _started;

    /// <summary>A clock on the system's stopwatch that sleeps the thread.</summary>
    public FrameClock() : this(Stopwatch.GetTimestamp, Thread.Sleep, Stopwatch.Frequency) { }

    /// <param name="now">The current time in ticks.</param>
    /// <param name="sleep">Sleeps about this many milliseconds (it may sleep a little longer).</param>
    public FrameClock(Func<long> now, Action<int> sleep, long ticksPerSecond)
    {
        _now = now;
        _sleep = sleep;
        _ticksPerSecond = ticksPerSecond;
        FrameRate = 60;
    }

    /// <summary>Frames a second.</summary>
    public int FrameRate
    {
        get => (int)(_ticksPerSecond / _period);
        set => _period = _ticksPerSecond / Math.Max(1, value);
    }

    /// <summary>Sleeps until a frame is due. The first call starts the clock and returns at once.</summary>
    public void WaitForFrame()
    {
        Advance();
        while (_owed < _period)
        {
            var ms = (_period - _owed) * 1000 / _ticksPerSecond;
            // Sleep short of the due time, then a millisecond at a time: a sleep may overshoot by
            // about that much, which the owed time carries into the next frame.
            _sleep(ms >= 2 ? (int)ms - 1 : 1);
            Advance();
        }
    }

    /// <summary>The frames due now, counted as taken (0 when none is).</summary>
    public int TakeDueFrames()
    {
        Advance();
        var due = _owed / _period;
        _owed -= due * _period;
        return (int)due;
    }

    /// <summary>Forgets time owed (after a pause): the next frame is due at once, the one after a whole period later.</summary>
    public void Reset()
    {
        _started = false;
        _owed = 0;
    }

    private void Advance()
    {
        var now = _now();
        if (!_started)
        {
            _started = true;
            _last = now;
            // The very first frame is due at once.
            _owed = _period;
            return;
        }
        _owed += now - _last;
        _last = now;
        var max = MaxOwed.Ticks * _ticksPerSecond / TimeSpan.TicksPerSecond;
        if (_owed > max) _owed = max;
    }
}
