namespace Zarvo.Platform;

/// <summary>Which moment a <see cref="MomentList"/> holds; each has its own slot in the component.</summary>
internal enum MomentKind { Update, Late, Fixed }

/// <summary>
/// The components that take one moment, in the order they were added. Removal leaves a hole that
/// is closed after the pass, so removing during a pass is safe and costs no allocation. Each
/// component remembers its place, so adding and removing take the same time however many there
/// are (a scene of thousands of objects loads and clears in linear time).
/// </summary>
internal sealed class MomentList(MomentKind kind)
{
    private Component?[] _items = new Component?[64];
    private int _count;
    private int _holes;

    private ref int SlotOf(Component c)
    {
        switch (kind)
        {
            case MomentKind.Update: return ref c.UpdateSlot;
            case MomentKind.Late: return ref c.LateSlot;
            default: return ref c.FixedSlot;
        }
    }

    public int Count => _count;
    public Component? this[int index] => _items[index];

    public void Add(Component c)
    {
        if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        SlotOf(c) = _count;
        _items[_count++] = c;
    }

    public void Remove(Component c)
    {
        ref var slot = ref SlotOf(c);
        var i = slot;
        if (i < 0 || i >= _count || !ReferenceEquals(_items[i], c)) return;
        _items[i] = null;
        _holes++;
        slot = -1;
    }

    public void Compact()
    {
        if (_holes == 0) return;
        var w = 0;
        for (var r = 0; r < _count; r++)
        {
            var c = _items[r];
            if (c is null) continue;
            SlotOf(c) = w;
            _items[w++] = c;
        }
        Array.Clear(_items, w, _count - w);
        _count = w;
        _holes = 0;
    }
}
