namespace Zarvo.Desktop.Rendering;

/// <summary>
/// The largest upright rectangle of a picture inside which linear filtering reads only fully
/// opaque texels, in texel units: a quad drawn from it with a fully opaque tint replaces what lies
/// beneath it exactly, whatever that was. Empty when the picture has no such rectangle.
/// </summary>
public readonly record struct OpaqueCore(int Left, int Top, int Right, int Bottom)
{
    public bool IsEmpty => Right <= Left || Bottom <= Top;

    /// <summary>
    /// Finds the core of an RGBA picture. A texel counts when it and its eight neighbours are
    /// opaque (a sample anywhere in it blends only those; past the edges the edge texel repeats,
    /// as clamped sampling does); of the rectangles of such texels the one with the most texels wins.
    /// </summary>
    public static OpaqueCore Of(ReadOnlySpan<byte> rgba, int width, int height)
    {
        if (width <= 0 || height <= 0) return default;
        // Rows of texels opaque with both side neighbours; a texel counts when its row and the
        // rows above and below it have that (clamped at the edges).
        var across = new bool[3][];
        for (var i = 0; i < 3; i++) across[i] = new bool[width];
        // Column heights of counting texels ending at the current row, and a stack of rising heights.
        var heights = new int[width + 1];
        var stack = new int[width + 1];
        var best = default(OpaqueCore);
        var bestArea = 0L;
        Across(rgba, width, height, -1, across[0]);
        Across(rgba, width, height, 0, across[1]);
        for (var y = 0; y < height; y++)
        {
            Across(rgba, width, height, y + 1, across[(y + 2) % 3]);
            bool[] up = across[y % 3], here = across[(y + 1) % 3], down = across[(y + 2) % 3];
            for (var x = 0; x < width; x++) heights[x] = up[x] && here[x] && down[x] ? heights[x] + 1 : 0;
            heights[width] = 0;
            var top = 0;
            for (var x = 0; x <= width; x++)
            {
                while (top > 0 && heights[stack[top - 1]] >= heights[x])
                {
                    var h = heights[stack[--top]];
                    var left = top > 0 ? stack[top - 1] + 1 : 0;
                    var area = (long)h * (x - left);
                    if (h > 0 && area > bestArea)
                    {
                        bestArea = area;
                        best = new OpaqueCore(left, y - h + 1, x, y + 1);
                    }
                }
                stack[top++] = x;
            }
        }
        return best;
    }

    private static void Across(ReadOnlySpan<byte> rgba, int width, int height, int y, bool[] into)
    {
        var row = Math.Clamp(y, 0, height - 1) * width * 4 + 3;
        for (var x = 0; x < width; x++)
        {
            into[x] = rgba[row + Math.Max(0, x - 1) * 4] == 255 && rgba[row + x * 4] == 255 && rgba[row + Math.Min(width - 1, x + 1) * 4] == 255;
        }
    }
}
