namespace Zarvo.Desktop.Rendering;

/// <summary>
/// For each item of a draw list, the runs of screen rows it is drawn in: those left uncovered by
/// the opaque bands of the items drawn after it (the sky is not drawn behind the solid foot of
/// the hills). Items whose runs are the same share them.
/// </summary>
public sealed class RowRuns
{
    private int[] _first = new int[256];
    private int[] _count = new int[256];
    private int[] _rows = new int[64];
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

    /// <summary>Gives item <paramref name="item"/> the runs of <see cref="CoveredRows.Runs"/>.</summary>
    public void Set(int item, CoveredRows covered)
    {
        var need = _used + covered.RunCount * 2;
        if (_rows.Length < need) Array.Resize(ref _rows, Math.Max(need, _rows.Length * 2));
        var n = covered.Runs(_rows.AsSpan(_used));
        _first[item] = _used;
        _count[item] = n;
        _used += n * 2;
    }

    /// <summary>Gives item <paramref name="item"/> the same runs as item <paramref name="from"/>.</summary>
    public void Share(int item, int from)
    {
        _first[item] = _first[from];
        _count[item] = _count[from];
    }

    /// <summary>The runs of an item as pairs: first row, end row (exclusive).</summary>
    public ReadOnlySpan<int> Of(int item) => _rows.AsSpan(_first[item], _count[item] * 2);

    /// <summary>Whether item <paramref name="item"/> has the same runs here as in <paramref name="other"/>.</summary>
    public bool Same(int item, RowRuns other) =>
        item < Items && item < other.Items && Of(item).SequenceEqual(other.Of(item));

    public void CopyFrom(RowRuns other)
    {
        Clear(other.Items);
        if (_rows.Length < other._used) _rows = new int[Math.Max(other._used, _rows.Length * 2)];
        Array.Copy(other._rows, _rows, other._used);
        Array.Copy(other._first, _first, other.Items);
        Array.Copy(other._count, _count, other.Items);
        _used = other._used;
    }
}
