using System.Numerics;

namespace Zarvo.Desktop.Rendering;

/// <summary>
/// The pixel rows of the screen that opaque pictures drawn later hide from edge to edge (the
/// ground's tiles, the solid foot of a hill strip), gathered back to front: whatever is drawn
/// before them needs only the rows between the covered run at the top and the one at the bottom.
/// One bit per pixel, so pieces side by side (two ground tiles meeting anywhere) add up exactly.
/// </summary>
public sealed class CoveredRows
{
    private const int WordBits = 64;
    private readonly int _width;
    private readonly int _height;
    private readonly int _words;
    private readonly ulong[] _bits;
    private readonly bool[] _full;
    private readonly ulong _lastWordMask;

    public CoveredRows(int width, int height)
    {
        _width = width;
        _height = height;
        _words = (width + WordBits - 1) / WordBits;
        _bits = new ulong[_words * height];
        _full = new bool[height];
        var rest = width % WordBits;
        _lastWordMask = rest == 0 ? ulong.MaxValue : (1UL << rest) - 1;
        Clear();
    }

    /// <summary>The first row of the covered run at the top: rows above it are all covered.</summary>
    public int Top { get; private set; }

    /// <summary>The end of the uncovered rows: this row and all below it are covered.</summary>
    public int Bottom { get; private set; }

    public void Clear()
    {
        Array.Clear(_bits);
        Array.Clear(_full);
        Top = 0;
        Bottom = _height;
    }

    /// <summary>Marks the pixels of rows <paramref name="firstRow"/>..<paramref name="lastRow"/>, columns <paramref name="firstColumn"/>..<paramref name="lastColumn"/> (inclusive) covered.</summary>
    public void Add(int firstRow, int lastRow, int firstColumn, int lastColumn)
    {
        firstRow = Math.Max(0, firstRow);
        lastRow = Math.Min(_height - 1, lastRow);
        firstColumn = Math.Max(0, firstColumn);
        lastColumn = Math.Min(_width - 1, lastColumn);
        if (firstRow > lastRow || firstColumn > lastColumn) return;
        var changed = false;
        for (var row = firstRow; row <= lastRow; row++)
        {
            if (_full[row]) continue;
            var line = _bits.AsSpan(row * _words, _words);
            for (var w = firstColumn / WordBits; w <= lastColumn / WordBits; w++)
            {
                var lo = Math.Max(firstColumn, w * WordBits) - w * WordBits;
                var hi = Math.Min(lastColumn, w * WordBits + WordBits - 1) - w * WordBits;
                line[w] |= (hi == WordBits - 1 ? ulong.MaxValue : (1UL << (hi + 1)) - 1) & ~((1UL << lo) - 1);
            }
            var full = true;
            for (var w = 0; w < _words && full; w++) full = line[w] == (w == _words - 1 ? _lastWordMask : ulong.MaxValue);
            if (full) _full[row] = changed = true;
        }
        if (!changed) return;
        while (Top < _height && _full[Top]) Top++;
        while (Bottom > Top && _full[Bottom - 1]) Bottom--;
    }

    /// <summary>
    /// Marks the pixels whose centres lie inside an upright rectangle of screen pixels, leaving out
    /// any centre within a hair of its edges, where the rasterizer may round either way.
    /// </summary>
    public void AddInside(float left, float top, float right, float bottom)
    {
        const float Hair = 1 / 32f;
        var firstColumn = (int)MathF.Ceiling(left + Hair - 0.5f);
        var lastColumn = (int)MathF.Floor(right - Hair - 0.5f);
        var firstRow = (int)MathF.Ceiling(top + Hair - 0.5f);
        var lastRow = (int)MathF.Floor(bottom - Hair - 0.5f);
        Add(firstRow, lastRow, firstColumn, lastColumn);
    }

    /// <summary>
    /// The band of an upright quad that is opaque from edge to edge, in screen pixels, or false:
    /// the whole quad when its picture is opaque, else the picture's run of opaque rows, taken
    /// between those rows' texel centres (linear filtering mixes in the row beyond them outside).
    /// </summary>
    public static bool OpaqueBand(in Matrix3x2 place, Vector4 uv, Coverage? coverage, bool plain, bool repeatsDown, out float top, out float bottom)
    {
        top = bottom = 0;
        if (place.M12 != 0 || place.M21 != 0 || place.M22 == 0) return false;
        var y0 = place.M32;
        var y1 = place.M32 + place.M22;
        if (plain || coverage is { Opaque: true })
        {
            top = MathF.Min(y0, y1);
            bottom = MathF.Max(y0, y1);
            return true;
        }
        // A picture that repeats downwards mixes its last rows into its first.
        if (repeatsDown || coverage is not { OpaqueRows: > 0 } c || uv.Y == uv.W) return false;
        var h = (float)c.Height;
        var va = (c.OpaqueRowFirst + 0.5f) / h;
        var vb = (c.OpaqueRowFirst + c.OpaqueRows - 0.5f) / h;
        // Only the part of the opaque run that the quad shows.
        var lo = MathF.Max(va, MathF.Min(uv.Y, uv.W));
        var hi = MathF.Min(vb, MathF.Max(uv.Y, uv.W));
        if (hi <= lo) return false;
        var ya = y0 + (y1 - y0) * (lo - uv.Y) / (uv.W - uv.Y);
        var yb = y0 + (y1 - y0) * (hi - uv.Y) / (uv.W - uv.Y);
        // Half a pixel more in from each end, for the rasterizer's interpolation.
        top = MathF.Min(ya, yb) + 0.5f;
        bottom = MathF.Max(ya, yb) - 0.5f;
        return bottom > top;
    }
}
