namespace Zarvo.Platform;

/// <summary>
/// Delivers the answers of the outside services (sign-in, reports, ad loads) on the main thread,
/// a number of frames after they were asked for, in the per-frame phase before the components'
/// per-frame calls. One per engine; answers due in the same frame arrive in the order they were posted.
/// </summary>
public sealed class ServiceDispatcher
{
    private readonly Engine _engine;
    private List<(long Due, Action Call)> _pending = new();
    private List<(long Due, Action Call)> _delivering = new();

    private ServiceDispatcher(Engine engine)
    {
        _engine = engine;
        engine.BeforeUpdate += Pump;
    }

    /// <summary>The engine's dispatcher, made and hooked into the frame on first use.</summary>
    public static ServiceDispatcher Of(Engine engine)
    {
        var dispatcher = engine.Services.Get<ServiceDispatcher>();
        if (dispatcher is null)
        {
            dispatcher = new ServiceDispatcher(engine);
            engine.Services.Set(dispatcher);
        }
        return dispatcher;
    }

    /// <summary>How many answers are still on their way.</summary>
    public int PendingCount => _pending.Count;

    /// <summary>Calls <paramref name="call"/> in the frame <paramref name="framesLater"/> frames from now (at least the next one).</summary>
    public void Post(int framesLater, Action call)
    {
        ArgumentNullException.ThrowIfNull(call);
        var due = _engine.Time.FrameCount + Math.Max(1, framesLater);
        _pending.Add((due, call));
    }

    /// <summary>Frames that cover <paramref name="seconds"/> of real time at the engine's frame rate (at least one).</summary>
    public int FramesFor(float seconds)
    {
        if (!(seconds > 0)) return 1;
        return Math.Max(1, (int)Math.Ceiling(seconds * _engine.Time.EffectiveFrameRate - 1e-4));
    }

    private void Pump()
    {
        if (_pending.Count == 0) return;
        var now = _engine.Time.FrameCount;
        // Answers may post new requests: deliver from a separate list so those wait their turn.
        (_pending, _delivering) = (_delivering, _pending);
        _pending.Clear();
        for (var i = 0; i < _delivering.Count; i++)
        {
            var (due, call) = _delivering[i];
            if (due > now) _pending.Add((due, call));
        }
        for (var i = 0; i < _delivering.Count; i++)
        {
            var (due, call) = _delivering[i];
            if (due <= now) call();
        }
        _delivering.Clear();
    }
}
