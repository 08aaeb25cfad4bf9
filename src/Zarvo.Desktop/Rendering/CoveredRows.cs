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
    private readonly int[] _runs;
    private int _runCount;
    private int _runsVersion = -1;
    private readonly PixelRect[] _rowClips;
    private int _rowClipsVersion = -1;
    private readonly PixelRect[] _clips = new PixelRect[MaxClips];
    private int _clipCount;
    private int _clipsVersion = -1;
    private readonly ulong[] _band;

    // A covered run of rows in the middle splits what is drawn before it only when at least
    // this tall: each part is a draw of its own.
    public const int SplittingRun = 16;

    // The uncovered parts of the screen are told in bands of this many rows, and a covered
    // stretch of a band narrower than this is drawn over, not around.
    public const int BandRows = 16;
    public const int SplittingColumns = 32;
    private const int MaxClips = 256;

    public CoveredRows(int width, int height)
    {
        _width = width;
        _height = height;
        _words = (width + WordBits - 1) / WordBits;
        _bits = new ulong[_words * height];
        _full = new bool[height];
        var rest = width % WordBits;
        _lastWordMask = rest == 0 ? ulong.MaxValue : (1UL << rest) - 1;
        _runs = new int[height + 2];
        _rowClips = new PixelRect[height / 2 + 1];
        _band = new ulong[_words];
        Clear();
    }

    /// <summary>The first row of the covered run at the top: rows above it are all covered.</summary>
    public int Top { get; private set; }

    /// <summary>The end of the uncovered rows: this row and all below it are covered.</summary>
    public int Bottom { get; private set; }

    /// <summary>Changes whenever a row becomes covered.</summary>
    public int Version { get; private set; }

    /// <summary>Changes whenever a pixel becomes covered.</summary>
    public int PixelVersion { get; private set; }

    public void Clear()
    {
        Array.Clear(_bits);
        Array.Clear(_full);
        Top = 0;
        Bottom = _height;
        Version++;
        PixelVersion++;
    }

    /// <summary>
    /// The runs of rows from <see cref="Top"/> to <see cref="Bottom"/> left uncovered, each as a
    /// rectangle across the screen: split wherever at least <see cref="SplittingRun"/> covered rows
    /// lie between, shorter covered runs kept within.
    /// </summary>
    public ReadOnlySpan<PixelRect> RowClips()
    {
        FindRuns();
        if (_rowClipsVersion != Version)
        {
            _rowClipsVersion = Version;
            for (var i = 0; i < _runCount; i++) _rowClips[i] = new PixelRect(0, _runs[i * 2], _width, _runs[i * 2 + 1]);
        }
        return _rowClips.AsSpan(0, _runCount);
    }

    /// <summary>
    /// The parts of the screen left uncovered, as rectangles: the runs of <see cref="RowClips"/>
    /// in bands of <see cref="BandRows"/> rows, each band cut round the columns covered in all its
    /// rows (covered stretches narrower than <see cref="SplittingColumns"/> kept within), bands
    /// below one another with the same columns joined. When that takes too many rectangles, the
    /// runs across the screen.
    /// </summary>
    public ReadOnlySpan<PixelRect> Clips()
    {
        if (_clipsVersion == PixelVersion) return _clipCount < 0 ? RowClips() : _clips.AsSpan(0, _clipCount);
        _clipsVersion = PixelVersion;
        FindRuns();
        _clipCount = FindClips();
        return _clipCount < 0 ? RowClips() : _clips.AsSpan(0, _clipCount);
    }

    private int FindClips()
    {
        var count = 0;
        for (var r = 0; r < _runCount; r++)
        {
            int start = _runs[r * 2], end = _runs[r * 2 + 1];
            var lastBand = -1;
            for (var bandTop = start; bandTop < end; bandTop += BandRows)
            {
                var bandBottom = Math.Min(end, bandTop + BandRows);
                Array.Fill(_band, ulong.MaxValue);
                for (var row = bandTop; row < bandBottom; row++)
                {
                    if (_full[row]) continue;
                    var line = _bits.AsSpan(row * _words, _words);
                    for (var w = 0; w < _words; w++) _band[w] &= line[w];
                }
                _band[_words - 1] |= ~_lastWordMask;
                var bandStart = count;
                var x = NextClear(0);
                while (x < _width)
                {
                    // The uncovered stretch runs on over covered ones too narrow to cut round.
                    var covered = NextSet(x);
                    while (covered < _width)
                    {
                        var clear = NextClear(covered);
                        if (clear >= _width || clear - covered >= SplittingColumns) break;
                        covered = NextSet(clear);
                    }
                    if (count == MaxClips) return -1;
                    _clips[count++] = new PixelRect(x, bandTop, covered, bandBottom);
                    x = covered < _width ? NextClear(covered) : _width;
                }
                if (lastBand >= 0 && count - bandStart == bandStart - lastBand && SameColumns(lastBand, bandStart, count - bandStart))
                {
                    for (var i = lastBand; i < bandStart; i++) _clips[i] = _clips[i] with { Bottom = bandBottom };
                    count = bandStart;
                    continue;
                }
                lastBand = count == bandStart ? -1 : bandStart;
            }
        }
        return count;
    }

    private bool SameColumns(int a, int b, int n)
    {
        for (var i = 0; i < n; i++)
        {
            if (_clips[a + i].Left != _clips[b + i].Left || _clips[a + i].Right != _clips[b + i].Right) return false;
        }
        return true;
    }

    // The first column from x on that is covered (set) or not (clear) in the band, or the width.
    private int NextSet(int x) => Next(x, false);

    private int NextClear(int x) => Next(x, true);

    private int Next(int x, bool clear)
    {
        if (x >= _width) return _width;
        var w = x / WordBits;
        var word = (clear ? ~_band[w] : _band[w]) & (ulong.MaxValue << (x % WordBits));
        while (word == 0)
        {
            if (++w == _words) return _width;
            word = clear ? ~_band[w] : _band[w];
        }
        return Math.Min(_width, w * WordBits + System.Numerics.BitOperations.TrailingZeroCount(word));
    }

    private void FindRuns()
    {
        if (_runsVersion == Version) return;
        _runsVersion = Version;
        _runCount = 0;
        if (Bottom <= Top) return;
        var start = Top;
        var row = Top;
        while (row < Bottom)
        {
            if (!_full[row]) { row++; continue; }
            var covered = row;
            while (row < Bottom && _full[row]) row++;
            if (row - covered < SplittingRun) continue;
            _runs[_runCount * 2] = start;
            _runs[_runCount * 2 + 1] = covered;
            _runCount++;
            start = row;
        }
        _runs[_runCount * 2] = start;
        _runs[_runCount * 2 + 1] = Bottom;
        _runCount++;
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
        var grew = false;
        for (var row = firstRow; row <= lastRow; row++)
        {
            if (_full[row]) continue;
            var line = _bits.AsSpan(row * _words, _words);
            for (var w = firstColumn / WordBits; w <= lastColumn / WordBits; w++)
            {
                var lo = Math.Max(firstColumn, w * WordBits) - w * WordBits;
                var hi = Math.Min(lastColumn, w * WordBits + WordBits - 1) - w * WordBits;
                var was = line[w];
                line[w] |= (hi == WordBits - 1 ? ulong.MaxValue : (1UL << (hi + 1)) - 1) & ~((1UL << lo) - 1);
                if (line[w] != was) grew = true;
            }
            var full = true;
            for (var w = 0; w < _words && full; w++) full = line[w] == (w == _words - 1 ? _lastWordMask : ulong.MaxValue);
            if (full) _full[row] = changed = true;
        }
        if (grew) PixelVersion++;
        if (!changed) return;
        Version++;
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
    /// The band of a quad that is opaque from its left edge to its right, in screen pixels, or
    /// false: the whole quad when its picture is opaque, else the picture's run of opaque rows,
    /// taken between those rows' texel centres (linear filtering mixes in the row beyond them
    /// outside). A turned quad (under a camera tilted a hair) gives the rows it holds from
    /// <paramref name="left"/> to <paramref name="right"/>, the columns between its side edges.
    /// </summary>
    public static bool OpaqueBand(in Matrix3x2 place, Vector4 uv, Coverage? coverage, bool plain, bool repeatsDown,
        out float top, out float bottom, out float left, out float right)
    {
        top = bottom = left = right = 0;
        var det = place.M11 * place.M22 - place.M12 * place.M21;
        if (MathF.Abs(det) < 1e-3f) return false;
        // The part of the quad's height (0 at its top edge, 1 at its bottom) that is opaque across.
        float t0 = 0, t1 = 1;
        var partial = !(plain || coverage is { Opaque: true });
        if (partial)
        {
            // A picture that repeats downwards mixes its last rows into its first.
            if (repeatsDown || coverage is not { OpaqueRows: > 0 } c || uv.Y == uv.W) return false;
            var h = (float)c.Height;
            var va = (c.OpaqueRowFirst + 0.5f) / h;
            var vb = (c.OpaqueRowFirst + c.OpaqueRows - 0.5f) / h;
            var ta = (va - uv.Y) / (uv.W - uv.Y);
            var tb = (vb - uv.Y) / (uv.W - uv.Y);
            t0 = MathF.Max(0, MathF.Min(ta, tb));
            t1 = MathF.Min(1, MathF.Max(ta, tb));
            if (t1 <= t0) return false;
        }
        var upright = place.M12 == 0 && place.M21 == 0;
        if (upright)
        {
            var x0 = place.M31;
            var x1 = place.M31 + place.M11;
            left = MathF.Min(x0, x1);
            right = MathF.Max(x0, x1);
            var ya = place.M32 + place.M22 * t0;
            var yb = place.M32 + place.M22 * t1;
            top = MathF.Min(ya, yb);
            bottom = MathF.Max(ya, yb);
        }
        else
        {
            // The columns between the quad's side edges wherever they lean, a hair in from them,
            // on the screen.
            var a0 = place.M31;
            var a1 = place.M31 + place.M21;
            var b0 = a0 + place.M11;
            var b1 = a1 + place.M11;
            left = MathF.Max(0, MathF.Max(MathF.Min(a0, b0), MathF.Min(a1, b1)) + 0.25f);
            right = MathF.Min(Platform.Camera.ScreenWidth, MathF.Min(MathF.Max(a0, b0), MathF.Max(a1, b1)) - 0.25f);
            if (right <= left) return false;
            top = float.NegativeInfinity;
            bottom = float.PositiveInfinity;
            if (!HeldAlong(place, det, left, t0, t1, ref top, ref bottom) || !HeldAlong(place, det, right, t0, t1, ref top, ref bottom)) return false;
        }
        if (partial)
        {
            // Half a pixel more in from each end, for the rasterizer's interpolation.
            top += 0.5f;
            bottom -= 0.5f;
        }
        return bottom > top;
    }

    /// <summary>Narrows [top, bottom] to where the vertical line x = <paramref name="x"/> is inside the quad, between its heights t0 and t1.</summary>
    private static bool HeldAlong(in Matrix3x2 p, float det, float x, float t0, float t1, ref float top, ref float bottom)
    {
        // The quad's own coordinates (s across, t down) of the point (x, y) are a + b·y.
        var dx = x - p.M31;
        var sA = (dx * p.M22 + p.M32 * p.M21) / det;
        var sB = -p.M21 / det;
        var tA = (-dx * p.M12 - p.M32 * p.M11) / det;
        var tB = p.M11 / det;
        return Within(sA, sB, 0, 1, ref top, ref bottom) && Within(tA, tB, t0, t1, ref top, ref bottom);
    }

    private static bool Within(float a, float b, float lo, float hi, ref float top, ref float bottom)
    {
        if (b == 0) return a >= lo && a <= hi;
        var ya = (lo - a) / b;
        var yb = (hi - a) / b;
        top = MathF.Max(top, MathF.Min(ya, yb));
        bottom = MathF.Min(bottom, MathF.Max(ya, yb));
        return bottom > top;
    }
}
