namespace Zarvo.Desktop.Rendering;

/// <summary>
/// For each item of a draw list, the rectangles of the screen it is drawn in: those left
/// uncovered by the opaque parts of the items drawn after it (the sky is not drawn behind the
/// solid foot of the hills, nor behind the crowns of the trees). Items with the same share them.
/// </summary>
public sealed class ItemClips
{
    private int[] _first = new int[256];
    private int[] _count = new int[256];
    private PixelRect[] _rects = new PixelRect[256];
    private int _used;

    /// <summary>Items held.</summary>
    public int Items { get; private set; }

    public void Clear(int items)
    {
        if (_first.Length < items)
        {
            var size = Math.Max(items, _first.Length * 2);
            _first = new int[size];
            _count = new int[size];
        }
        Items = items;
        _used = 0;
    }

    /// <summary>Gives item <paramref name="item"/> these rectangles.</summary>
    public void Set(int item, ReadOnlySpan<PixelRect> rects)
    {
        if (_rects.Length < _used + rects.Length) Array.Resize(ref _rects, Math.Max(_used + rects.Length, _rects.Length * 2));
        rects.CopyTo(_rects.AsSpan(_used));
        _first[item] = _used;
        _count[item] = rects.Length;
        _used += rects.Length;
    }

    /// <summary>Gives item <paramref name="item"/> the same rectangles as item <paramref name="from"/>.</summary>
    public void Share(int item, int from)
    {
        _first[item] = _first[from];
        _count[item] = _count[from];
    }

    public ReadOnlySpan<PixelRect> Of(int item) => _rects.AsSpan(_first[item], _count[item]);

    /// <summary>Whether item <paramref name="item"/> has the same rectangles here as in <paramref name="other"/>.</summary>
    public bool Same(int item, ItemClips other) =>
        item < Items && item < other.Items && Of(item).SequenceEqual(other.Of(item));

    public void CopyFrom(ItemClips other)
    {
        Clear(other.Items);
        if (_rects.Length < other._used) _rects = new PixelRect[Math.Max(other._used, _rects.Length * 2)];
        Array.Copy(other._rects, _rects, other._used);
        Array.Copy(other._first, _first, other.Items);
        Array.Copy(other._count, _count, other.Items);
        _used = other._used;
    }
}
