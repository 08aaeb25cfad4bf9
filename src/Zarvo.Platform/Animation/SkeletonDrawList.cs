using System.Numerics;

namespace Zarvo.Platform;

/// <summary>
/// One visible attachment of a posed figure, ready to draw. <see cref="World"/> maps the
/// attachment's own space (the sprite's pivot at the origin, world units) to world space
/// (row vectors, as System.Numerics: <c>Vector2.Transform(p, World)</c>).
/// </summary>
public readonly struct SkeletonDrawItem
{
    public SkeletonDrawItem(Matrix3x2 world, Attachment attachment, Color color, int slotIndex)
    {
        World = world;
        Attachment = attachment;
        Color = color;
        SlotIndex = slotIndex;
    }

    /// <summary>Object transform × bone transform × attachment offset.</summary>
    public Matrix3x2 World { get; }

    /// <summary>The attachment drawn (its name, sprite name and offset).</summary>
    public Attachment Attachment { get; }

    /// <summary>The sprite to draw; its pivot sits at the origin of <see cref="World"/>.</summary>
    public Sprite? Sprite => Attachment.Sprite;

    /// <summary>Slot colour × attachment colour × the figure's tint.</summary>
    public Color Color { get; }

    /// <summary>The slot's place in the draw order (items come back to front).</summary>
    public int SlotIndex { get; }
}

/// <summary>The reusable list a figure fills with its draw items, back to front. Index it; no allocation.</summary>
public sealed class SkeletonDrawList
{
    private SkeletonDrawItem[] _items = [];

    public int Count { get; private set; }

    public ref readonly SkeletonDrawItem this[int index]
    {
        get
        {
            if ((uint)index >= (uint)Count) throw new ArgumentOutOfRangeException(nameof(index));
            return ref _items[index];
        }
    }

    public ReadOnlySpan<SkeletonDrawItem> AsSpan() => _items.AsSpan(0, Count);

    internal void Clear() => Count = 0;

    internal void Add(in SkeletonDrawItem item)
    {
        if (Count == _items.Length) Array.Resize(ref _items, Math.Max(8, _items.Length * 2));
        _items[Count++] = item;
    }
}
