namespace Zarvo.Platform;

/// <summary>
/// The components that take one moment, in the order they were added. Removal leaves a hole that
/// is closed after the pass, so removing during a pass is safe and costs no allocation.
/// </summary>
internal sealed class MomentList
{
    private Component?[] _items = new Component?[64];
    private int _count;
    private int _holes;

    public int Count => _count;
    public Component? this[int index] => _items[index];

    public void Add(Component c)
    {
        if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        _items[_count++] = c;
    }

    public void Remove(Component c)
    {
        for (var i = 0; i < _count; i++)
        {
            if (ReferenceEquals(_items[i], c)) { _items[i] = null; _holes++; return; }
        }
    }

    public void Compact()
    {
        if (_holes == 0) return;
        var w = 0;
        for (var r = 0; r < _count; r++)
        {
            var c = _items[r];
            if (c is not null) _items[w++] = c;
        }
        Array.Clear(_items, w, _count - w);
        _count = w;
        _holes = 0;
    }
}
