/*
 * Schedule queues a bound call with its due time, and Advance runs the due ones and then removes
 * the finished ones. Cancel only flags entries, so the list keeps its positions while Advance
 * walks it and a called operation may itself schedule or cancel. Finished entries move to a free
 * stack that Schedule draws from first.
 */
namespace Zarvo.Platform;

/// <summary>
/// Delayed and repeating calls of a component's operation by name, in game time. They end when
/// the object is hidden or removed, or when cancelled. Entries are reused and each component
/// keeps the calls it has bound, so a prop that reschedules itself every second costs nothing.
/// </summary>
internal sealed class InvokeScheduler(Engine engine)
{
    private sealed class Entry
    {
        public Component Owner = null!;
        public string Operation = "";
        public Action Call = null!;
        public double Due;
        /// <summary>
        /// Seconds between repeats; zero or less means the call runs once.
        /// </summary>
        public float Rate;
        public bool Cancelled;
    }

    private readonly List<Entry> _entries = new();
    private readonly Stack<Entry> _free = new();

    public void Schedule(Component owner, string operation, float delay, float rate)
    {
        if (!owner.GameObject.ActiveInHierarchy) return;
        // Bound before an entry is taken, so an unknown operation throws without losing a pooled
        // one.
        var call = BoundCall(owner, operation);
        var entry = _free.Count > 0 ? _free.Pop() : new Entry();
        entry.Owner = owner;
        entry.Operation = operation;
        entry.Call = call;
        entry.Due = engine.Time.TimeAsDouble + Math.Max(0f, delay);
        entry.Rate = rate;
        entry.Cancelled = false;
        _entries.Add(entry);
    }

    private static Action BoundCall(Component owner, string operation)
    {
        var cache = owner.BoundCalls ??= new List<(string, Action)>(2);
        for (var i = 0; i < cache.Count; i++)
        {
            if (string.Equals(cache[i].Operation, operation, StringComparison.Ordinal)) return cache[i].Call;
        }
        var call = Operations.Bind(owner, operation)
            ?? throw new MissingMethodException($"{owner.GetType().Name} has no operation '{operation}' without arguments to call later.");
        cache.Add((operation, call));
        return call;
    }

    public void Cancel(Component owner, string? operation)
    {
        // A null operation matches all of the owner's calls.
        foreach (var e in _entries)
        {
            if (e.Owner == owner && (operation is null || e.Operation == operation)) e.Cancelled = true;
        }
    }

    public bool IsInvoking(Component owner, string operation)
    {
        foreach (var e in _entries) if (!e.Cancelled && e.Owner == owner && e.Operation == operation) return true;
        return false;
    }

    public void Advance()
    {
        var now = engine.Time.TimeAsDouble;
        // Calls scheduled during this pass land beyond this count and wait for the next Advance,
        // even with zero delay.
        var count = _entries.Count;
        for (var i = 0; i < count; i++)
        {
            var e = _entries[i];
            if (e.Cancelled || now < e.Due - 1e-9) continue;
            // A disabled component on an active object keeps its calls.
            if (!e.Owner.IsActiveAndEnabled && !e.Owner.GameObject.ActiveInHierarchy) { e.Cancelled = true; continue; }
            // Updated before the call, so the operation can cancel its own repeat. Each pass runs
            // an entry at most once: due 1.0, rate 0.5, now 2.2 leaves 1.5, caught up on later
            // passes.
            if (e.Rate > 0) e.Due += e.Rate;
            else e.Cancelled = true;
            e.Call();
        }
        // Compact in place, returning finished entries for reuse.
        var w = 0;
        // Rereads Count to keep entries added during the pass.
        for (var r = 0; r < _entries.Count; r++)
        {
            var e = _entries[r];
            if (e.Cancelled)
            {
                e.Owner = null!;
                e.Call = null!;
                _free.Push(e);
            }
            else _entries[w++] = e;
        }
        _entries.RemoveRange(w, _entries.Count - w);
    }
}
