using System.Numerics;

namespace Zarvo.Desktop.Rendering;

/// <summary>A rectangle of screen pixels, from (Left, Top) to before (Right, Bottom).</summary>
public readonly record struct PixelRect(int Left, int Top, int Right, int Bottom);

/// <summary>
/// Scissor rectangles around the used cells of a repeated picture drawn as one long quad (a strip
/// of hills or trees tens of thousands of pixels wide). The quad itself is drawn whole inside each
/// rectangle, so every pixel drawn comes out exactly as without them; pixels whose sample point
/// lies in an empty cell would only have blended in nothing, and are left out.
/// </summary>
public static class UsedCellClips
{
    // Runs of used cells this few empty cells apart are taken as one (fewer draws for little).
    private const int MergeGap = 2;

    /// <summary>
    /// Fills <paramref name="into"/> with disjoint rectangles, within rows <paramref name="top"/> to
    /// before <paramref name="bottom"/> and columns <paramref name="left"/> to before <paramref name="right"/>, that hold every pixel of the quad
    /// whose picture shows there. Returns how many, or -1 when the quad is turned too far to tell
    /// its rows apart, or when more rectangles would be needed than fit: then draw it whole.
    /// </summary>
    public static int Find(Coverage c, int width, int height, in Matrix3x2 place, Vector4 uv, int top, int bottom, int left, int right, Span<PixelRect> into)
    {
        if (c.Cells is null || bottom <= top || right <= left) return -1;
        var across = width / Coverage.CellSize;
        var down = height / Coverage.CellSize;
        float du = uv.Z - uv.X, dv = uv.W - uv.Y;
        if (du == 0 || dv == 0 || place.M11 == 0 || place.M22 == 0) return -1;

        // The part of the quad's width (0..1) that can reach those columns.
        float s0 = float.PositiveInfinity, s1 = float.NegativeInfinity;
        for (var i = 0; i < 4; i++)
        {
            var x = (i & 1) == 0 ? left : right;
            var t = (i & 2) == 0 ? 0f : 1f;
            var s = (x - place.M31 - t * place.M21) / place.M11;
            s0 = MathF.Min(s0, s);
            s1 = MathF.Max(s1, s);
        }
        s0 = MathF.Max(0, s0);
        s1 = MathF.Min(1, s1);
        if (s1 <= s0) return 0;

        // Rows are told apart by the height of their boundaries, taken as level: the quad's top
        // edge may slope across the screen by a fraction of a pixel and of a texel, no more (a
        // sample point that far from an empty cell still reads only the empty texels round it).
        var texelHeight = MathF.Abs(place.M22 / (dv * height));
        var slope = MathF.Abs(place.M12) * (s1 - s0);
        if (slope > 0.25f || slope > 0.25f * texelHeight) return -1;

        float uA = uv.X + du * s0, uB = uv.X + du * s1;
        var firstColumn = (int)MathF.Floor(MathF.Min(uA, uB) * across) - 1;
        var endColumn = (int)MathF.Ceiling(MathF.Max(uA, uB) * across) + 1;
        float vMin = MathF.Min(uv.Y, uv.W), vMax = MathF.Max(uv.Y, uv.W);
        var firstRow = (int)MathF.Floor(vMin * down);
        var endRow = (int)MathF.Ceiling(vMax * down);
        var baseY = place.M32 + place.M12 * s0;

        // The quad's outer rows reach a pixel further, where its own edge may lean out.
        float yFirst = baseY + place.M22 * ((firstRow / (float)down - uv.Y) / dv);
        float yEnd = baseY + place.M22 * ((endRow / (float)down - uv.Y) / dv);
        float outerTop = MathF.Min(yFirst, yEnd), outerBottom = MathF.Max(yFirst, yEnd);

        var count = 0;
        var lastRowStart = -1;
        for (var row = firstRow; row < endRow; row++)
        {
            // The pixel rows whose centres lie between this cell row's boundaries: shared
            // boundaries split rows the same way from both sides, so no pixel is drawn twice.
            float ta = (row / (float)down - uv.Y) / dv, tb = ((row + 1) / (float)down - uv.Y) / dv;
            float ya = baseY + place.M22 * ta, yb = baseY + place.M22 * tb;
            float yTop = MathF.Min(ya, yb), yBottom = MathF.Max(ya, yb);
            var rowTop = (int)MathF.Ceiling(yTop - 0.5f);
            var rowBottom = (int)MathF.Ceiling(yBottom - 0.5f);
            if (yTop == outerTop) rowTop--;
            if (yBottom == outerBottom) rowBottom++;
            rowTop = Math.Max(rowTop, top);
            rowBottom = Math.Min(rowBottom, bottom);
            if (rowBottom <= rowTop) continue;

            var rowStart = count;
            var cellRow = Wrap(row, down) * across;
            float leanA = place.M21 * ta, leanB = place.M21 * tb;
            float leanMin = MathF.Min(leanA, leanB), leanMax = MathF.Max(leanA, leanB);
            var column = firstColumn;
            while (column < endColumn)
            {
                if (!c.Cells[cellRow + Wrap(column, across)]) { column++; continue; }
                var start = column;
                var end = column + 1;
                column++;
                while (column < endColumn && column - end <= MergeGap)
                {
                    if (c.Cells[cellRow + Wrap(column, across)]) end = column + 1;
                    column++;
                }
                column = end;
                // The run's columns on the screen, wherever the quad leans, a pixel wider each side.
                float sa = (start / (float)across - uv.X) / du, sb = (end / (float)across - uv.X) / du;
                var xa = place.M31 + place.M11 * sa;
                var xb = place.M31 + place.M11 * sb;
                var runLeft = Math.Max(left, (int)MathF.Floor(MathF.Min(xa, xb) + leanMin) - 1);
                var runRight = Math.Min(right, (int)MathF.Ceiling(MathF.Max(xa, xb) + leanMax) + 1);
                if (runRight <= runLeft) continue;
                if (count == into.Length) return -1;
                into[count++] = new PixelRect(runLeft, rowTop, runRight, rowBottom);
            }
            // A row with the same runs as the row above it (the solid foot of the hills) joins it.
            if (lastRowStart >= 0 && count - rowStart == rowStart - lastRowStart && into[lastRowStart].Bottom == rowTop
                && SameColumns(into, lastRowStart, rowStart, count - rowStart))
            {
                for (var i = lastRowStart; i < rowStart; i++) into[i] = into[i] with { Bottom = rowBottom };
                count = rowStart;
                continue;
            }
            lastRowStart = count == rowStart ? -1 : rowStart;
        }
        return count;
    }

    /// <summary>
    /// Rectangles of screen pixels (left, top, right, bottom) that the quad's opaque cells hide from
    /// whatever is drawn before it, into <paramref name="into"/> (as many as fit): a pixel inside
    /// samples only opaque texels, its sample point between the centres of the outer texels of
    /// the opaque cells round it, and half a pixel in from those for the rasterizer. Returns how many;
    /// none for a quad turned too far to tell.
    /// </summary>
    public static int FindOpaque(Coverage c, int width, int height, in Matrix3x2 place, Vector4 uv, bool wrap, int screenWidth, int screenHeight, Span<Vector4> into)
    {
        if (c.OpaqueCells is not { } opaque) return 0;
        var across = width / Coverage.CellSize;
        var down = height / Coverage.CellSize;
        float du = uv.Z - uv.X, dv = uv.W - uv.Y;
        if (du == 0 || dv == 0 || place.M11 == 0 || place.M22 == 0) return 0;
        if (MathF.Abs(place.M21) > 0.25f) return 0;
        float s0 = MathF.Max(0, MathF.Min(-place.M31 / place.M11, (screenWidth - place.M31) / place.M11));
        float s1 = MathF.Min(1, MathF.Max(-place.M31 / place.M11, (screenWidth - place.M31) / place.M11));
        if (s1 <= s0 || MathF.Abs(place.M12) * (s1 - s0) > 0.25f) return 0;
        float uMin = MathF.Min(uv.X, uv.Z), uMax = MathF.Max(uv.X, uv.Z);
        float vMin = MathF.Min(uv.Y, uv.W), vMax = MathF.Max(uv.Y, uv.W);
        float uA = uv.X + du * s0, uB = uv.X + du * s1;
        var firstColumn = (int)MathF.Floor(MathF.Min(uA, uB) * across);
        var endColumn = (int)MathF.Ceiling(MathF.Max(uA, uB) * across);
        var firstRow = (int)MathF.Floor(vMin * down);
        var endRow = (int)MathF.Ceiling(vMax * down);
        if (!wrap)
        {
            firstColumn = Math.Max(0, firstColumn);
            endColumn = Math.Min(across, endColumn);
            firstRow = Math.Max(0, firstRow);
            endRow = Math.Min(down, endRow);
        }
        var count = 0;
        for (var row = firstRow; row < endRow && count < into.Length; row++)
        {
            // Rows off the screen (a tall repeated picture reaching far down) hide nothing.
            float rowA = place.M32 + place.M22 * ((row / (float)down - uv.Y) / dv), rowB = place.M32 + place.M22 * (((row + 1) / (float)down - uv.Y) / dv);
            if (MathF.Max(rowA, rowB) < -1 || MathF.Min(rowA, rowB) > screenHeight + 1) continue;
            var column = firstColumn;
            while (column < endColumn && count < into.Length)
            {
                if (!Opaque(opaque, across, down, row, column, wrap)) { column++; continue; }
                var start = column;
                while (column < endColumn && Opaque(opaque, across, down, row, column, wrap)) column++;
                // Half a texel in from the run's ends; at the top and bottom, a texel and a half
                // beyond the cell where the cells over and under it are opaque too (a sample point
                // there still reads only their texels), so that runs stacked one on another
                // overlap and leave no row between them.
                const float Cell = Coverage.CellSize;
                var up = RunOpaque(opaque, across, down, row - 1, start, column, wrap) ? -1.5f : 0.5f;
                var on = RunOpaque(opaque, across, down, row + 1, start, column, wrap) ? 1.5f : -0.5f;
                var ua = Math.Clamp((start * Cell + 0.5f) / width, uMin, uMax);
                var ub = Math.Clamp((column * Cell - 0.5f) / width, uMin, uMax);
                var va = Math.Clamp((row * Cell + up) / height, vMin, vMax);
                var vb = Math.Clamp(((row + 1) * Cell + on) / height, vMin, vMax);
                float xa = place.M31 + place.M11 * ((ua - uv.X) / du), xb = place.M31 + place.M11 * ((ub - uv.X) / du);
                float ya = place.M32 + place.M22 * ((va - uv.Y) / dv), yb = place.M32 + place.M22 * ((vb - uv.Y) / dv);
                var rect = new Vector4(MathF.Min(xa, xb) + 0.5f, MathF.Min(ya, yb) + 0.5f, MathF.Max(xa, xb) - 0.5f, MathF.Max(ya, yb) - 0.5f);
                if (rect.Z <= rect.X || rect.W <= rect.Y || rect.W <= 0 || rect.Y >= screenHeight) continue;
                into[count++] = rect;
            }
        }
        return count;
    }

    private static bool Opaque(bool[] cells, int across, int down, int row, int column, bool wrap)
    {
        if (!wrap && (row < 0 || row >= down || column < 0 || column >= across)) return false;
        return cells[Wrap(row, down) * across + Wrap(column, across)];
    }

    private static bool RunOpaque(bool[] cells, int across, int down, int row, int start, int end, bool wrap)
    {
        for (var column = start; column < end; column++)
        {
            if (!Opaque(cells, across, down, row, column, wrap)) return false;
        }
        return true;
    }

    private static bool SameColumns(Span<PixelRect> rects, int a, int b, int n)
    {
        for (var i = 0; i < n; i++)
        {
            if (rects[a + i].Left != rects[b + i].Left || rects[a + i].Right != rects[b + i].Right) return false;
        }
        return true;
    }

    private static int Wrap(int i, int n) => ((i % n) + n) % n;
}
