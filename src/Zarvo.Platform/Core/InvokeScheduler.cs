namespace Zarvo.Platform;

/// <summary>
/// Delayed and repeating calls of a component's operation by name, in game time. They end when
/// the object is hidden or removed, or when cancelled.
/// </summary>
internal sealed class InvokeScheduler(Engine engine)
{
    private sealed class Entry
    {
        public Component Owner = null!;
        public string Operation = "";
        public Action Call = null!;
        public double Due;
        public float Rate;
        public bool Cancelled;
    }

    private readonly List<Entry> _entries = new();

    public void Schedule(Component owner, string operation, float delay, float rate)
    {
        if (!owner.GameObject.ActiveInHierarchy) return;
        var call = Operations.Bind(owner, operation)
            ?? throw new MissingMethodException($"{owner.GetType().Name} has no operation '{operation}' without arguments to call later.");
        _entries.Add(new Entry
        {
            Owner = owner,
            Operation = operation,
            Call = call,
            Due = engine.Time.TimeAsDouble + Math.Max(0f, delay),
            Rate = rate,
        });
    }

    public void Cancel(Component owner, string? operation)
    {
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
        var count = _entries.Count;
        for (var i = 0; i < count; i++)
        {
            var e = _entries[i];
            if (e.Cancelled || now < e.Due - 1e-9) continue;
            if (!e.Owner.IsActiveAndEnabled && !e.Owner.GameObject.ActiveInHierarchy) { e.Cancelled = true; continue; }
            if (e.Rate > 0) e.Due += e.Rate;
            else e.Cancelled = true;
            e.Call();
        }
        _entries.RemoveAll(static e => e.Cancelled);
    }
}
