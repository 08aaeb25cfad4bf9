using System.Collections;

namespace Zarvo.Platform;

/// <summary>Wait this many seconds of game time (stands still at time scale 0).</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Wait this many seconds of real time, whatever the time scale.</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Wait until a condition holds, checked once per frame.</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>A running timed routine; yield it from another routine to wait for it to end.</summary>
public sealed class RoutineHandle
{
    internal RoutineHandle(Component owner, IEnumerator body)
    {
        Owner = owner;
        Stack.Push(body);
    }

    internal Component Owner { get; }
    internal readonly Stack<IEnumerator> Stack = new();
    internal double WaitUntilGameTime = double.NegativeInfinity;
    internal double WaitUntilRealTime = double.NegativeInfinity;
    internal Func<bool>? WaitCondition;
    internal RoutineHandle? WaitRoutine;

    /// <summary>The frame in which the routine last ran; a routine never runs twice in one frame.</summary>
    internal long LastStepFrame = -1;
    public bool IsDone { get; internal set; }
}

/// <summary>
/// Steps timed routines once per frame after the per-frame calls. A routine runs at once up to its
/// first yield; it ends when its object is hidden or removed.
/// </summary>
internal sealed class RoutineScheduler(Engine engine)
{
    private readonly List<RoutineHandle> _running = new();

    public int Count => _running.Count;

    public RoutineHandle Start(Component owner, IEnumerator body)
    {
        var handle = new RoutineHandle(owner, body);
        if (!owner.IsActiveAndEnabled && !owner.GameObject.ActiveInHierarchy)
        {
            engine.Log.Write($"Coroutine couldn't be started because the game object '{owner.GameObject.Name}' is inactive!");
            handle.IsDone = true;
            return handle;
        }
        Step(handle);
        if (!handle.IsDone) _running.Add(handle);
        return handle;
    }

    public void Stop(RoutineHandle? handle)
    {
        if (handle is null) return;
        handle.IsDone = true;
    }

    public void StopAll(Component owner)
    {
        foreach (var h in _running) if (h.Owner == owner) h.IsDone = true;
    }

    public void Advance()
    {
        var count = _running.Count;
        for (var i = 0; i < count; i++)
        {
            var h = _running[i];
            if (h.IsDone) continue;
            if (h.LastStepFrame == engine.Time.FrameCount) continue;
            if (!Ready(h)) continue;
            Step(h);
        }
        _running.RemoveAll(static h => h.IsDone);
    }

    private bool Ready(RoutineHandle h)
    {
        if (engine.Time.TimeAsDouble < h.WaitUntilGameTime) return false;
        if (engine.Time.UnscaledTime < h.WaitUntilRealTime) return false;
        if (h.WaitRoutine is { IsDone: false }) return false;
        if (h.WaitCondition is not null && !h.WaitCondition()) return false;
        return true;
    }

    private void Step(RoutineHandle h)
    {
        h.LastStepFrame = engine.Time.FrameCount;
        h.WaitUntilGameTime = double.NegativeInfinity;
        h.WaitUntilRealTime = double.NegativeInfinity;
        h.WaitCondition = null;
        h.WaitRoutine = null;
        while (h.Stack.Count > 0)
        {
            var top = h.Stack.Peek();
            if (!top.MoveNext())
            {
                h.Stack.Pop();
                continue;
            }
            if (h.IsDone) return; // stopped from inside its own body
            switch (top.Current)
            {
                case null:
                    return;
                case WaitForSeconds w:
                    h.WaitUntilGameTime = engine.Time.TimeAsDouble + w.Seconds;
                    return;
                case WaitForSecondsRealtime r:
                    h.WaitUntilRealTime = engine.Time.UnscaledTime + r.Seconds;
                    return;
                case WaitUntil u:
                    h.WaitCondition = u.Condition;
                    if (!u.Condition()) return;
                    h.WaitCondition = null;
                    continue;
                case RoutineHandle other:
                    if (other.IsDone) continue;
                    h.WaitRoutine = other;
                    return;
                case IEnumerator nested:
                    h.Stack.Push(nested);
                    continue;
                default:
                    return; // any other value waits one frame
            }
        }
        h.IsDone = true;
    }
}
