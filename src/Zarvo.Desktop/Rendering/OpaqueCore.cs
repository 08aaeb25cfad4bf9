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
        // Column heights of counting texels ending at the current row, and a stack of rising heights.
        var heights = new int[width + 1];
        var stack = new int[width + 1];
        var best = default(OpaqueCore);
        var bestArea = 0L;
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var counts = true;
                for (var dy = -1; dy <= 1 && counts; dy++)
                {
                    for (var dx = -1; dx <= 1 && counts; dx++) counts = rgba[((Math.Clamp(y + dy, 0, height - 1) * width) + Math.Clamp(x + dx, 0, width - 1)) * 4 + 3] == 255;
                }
                heights[x] = counts ? heights[x] + 1 : 0;
            }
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
}
