using System.Numerics;

namespace Zarvo.Platform;

/// <summary>
/// A named skeletal animation: keyframed timelines for bones and slots, and events at times.
/// Bone values are relative to the setup pose: rotation and translation are added to it, scale
/// multiplies it. Slot colours and attachments are absolute.
/// </summary>
public sealed class Animation
{
    private readonly bool[] _keysBone;
    private readonly bool[] _keysSlotAttachment;

    public Animation(string name, float duration, IReadOnlyList<BoneTimeline> boneTimelines,
        IReadOnlyList<SlotColorTimeline> colorTimelines, IReadOnlyList<SlotAttachmentTimeline> attachmentTimelines,
        IReadOnlyList<Event> events, int boneCount, int slotCount)
    {
        Name = name;
        Duration = duration;
        BoneTimelines = boneTimelines;
        ColorTimelines = colorTimelines;
        AttachmentTimelines = attachmentTimelines;
        var sorted = new List<Event>(events);
        sorted.Sort(static (a, b) => a.Time.CompareTo(b.Time));
        Events = sorted;
        _keysBone = new bool[boneCount];
        _keysSlotAttachment = new bool[slotCount];
        foreach (var t in boneTimelines) _keysBone[t.BoneIndex] = true;
        foreach (var t in attachmentTimelines) _keysSlotAttachment[t.SlotIndex] = true;
    }

    public string Name { get; }

    /// <summary>Length of one cycle in seconds.</summary>
    public float Duration { get; }

    public IReadOnlyList<BoneTimeline> BoneTimelines { get; }
    public IReadOnlyList<SlotColorTimeline> ColorTimelines { get; }
    public IReadOnlyList<SlotAttachmentTimeline> AttachmentTimelines { get; }

    /// <summary>Events in time order.</summary>
    public IReadOnlyList<Event> Events { get; }

    /// <summary>Whether any timeline of this animation moves the bone.</summary>
    public bool KeysBone(int boneIndex) => _keysBone[boneIndex];

    /// <summary>Whether this animation chooses the slot's attachment.</summary>
    public bool KeysAttachment(int slotIndex) => _keysSlotAttachment[slotIndex];

    /// <summary>Poses the skeleton at <paramref name="time"/> (seconds into the animation), overwriting what it keys.</summary>
    public void Apply(Skeleton skeleton, float time)
    {
        for (var i = 0; i < BoneTimelines.Count; i++) BoneTimelines[i].Apply(skeleton, time);
        for (var i = 0; i < ColorTimelines.Count; i++) ColorTimelines[i].Apply(skeleton, time);
        for (var i = 0; i < AttachmentTimelines.Count; i++) AttachmentTimelines[i].Apply(skeleton, time);
    }

    public override string ToString() => Name;

    /// <summary>The index of the last key at or before <paramref name="time"/>, or -1 if time is before the first.</summary>
    internal static int KeyAt(float[] times, float time)
    {
        int lo = 0, hi = times.Length - 1;
        if (time < times[0]) return -1;
        if (time >= times[hi]) return hi;
        while (lo < hi)
        {
            var mid = (lo + hi + 1) >> 1;
            if (times[mid] <= time) lo = mid; else hi = mid - 1;
        }
        return lo;
    }
}

public enum BoneProperty { Rotate, Translate, Scale }

/// <summary>Keys for one property of one bone. Rotation keys have one value, translate and scale two.</summary>
public sealed class BoneTimeline
{
    private readonly float[] _times;
    private readonly float[] _values;
    private readonly Curve[] _curves;

    public BoneTimeline(int boneIndex, BoneProperty property, float[] times, float[] values, Curve[] curves)
    {
        var width = property == BoneProperty.Rotate ? 1 : 2;
        if (times.Length == 0) throw new ArgumentException("a timeline needs at least one key", nameof(times));
        if (values.Length != times.Length * width || curves.Length != times.Length)
            throw new ArgumentException("timeline arrays do not match the number of keys");
        BoneIndex = boneIndex;
        Property = property;
        _times = times;
        _values = values;
        _curves = curves;
    }

    public int BoneIndex { get; }
    public BoneProperty Property { get; }
    public int KeyCount => _times.Length;

    /// <summary>The keyed value at a time (x only for rotation).</summary>
    public Vector2 Evaluate(float time)
    {
        var width = Property == BoneProperty.Rotate ? 1 : 2;
        var k = Animation.KeyAt(_times, time);
        if (k < 0) k = 0;
        if (k >= _times.Length - 1 || time <= _times[k])
            return width == 1 ? new Vector2(_values[k], 0) : new Vector2(_values[2 * k], _values[2 * k + 1]);
        var span = _times[k + 1] - _times[k];
        var f = _curves[k].Apply(span <= 0 ? 1 : (time - _times[k]) / span);
        if (width == 1) return new Vector2(_values[k] + (_values[k + 1] - _values[k]) * f, 0);
        var a = new Vector2(_values[2 * k], _values[2 * k + 1]);
        var b = new Vector2(_values[2 * k + 2], _values[2 * k + 3]);
        return a + (b - a) * f;
    }

    internal void Apply(Skeleton skeleton, float time)
    {
        var bone = skeleton.Bones[BoneIndex];
        var data = bone.Data;
        var v = Evaluate(time);
        switch (Property)
        {
            case BoneProperty.Rotate:
                bone.Rotation = data.Rotation + v.X;
                break;
            case BoneProperty.Translate:
                bone.X = data.X + v.X;
                bone.Y = data.Y + v.Y;
                break;
            default:
                bone.ScaleX = data.ScaleX * v.X;
                bone.ScaleY = data.ScaleY * v.Y;
                break;
        }
    }
}

/// <summary>Colour keys for one slot.</summary>
public sealed class SlotColorTimeline
{
    private readonly float[] _times;
    private readonly Color[] _colors;
    private readonly Curve[] _curves;

    public SlotColorTimeline(int slotIndex, float[] times, Color[] colors, Curve[] curves)
    {
        if (times.Length == 0 || colors.Length != times.Length || curves.Length != times.Length)
            throw new ArgumentException("timeline arrays do not match the number of keys");
        SlotIndex = slotIndex;
        _times = times;
        _colors = colors;
        _curves = curves;
    }

    public int SlotIndex { get; }

    public Color Evaluate(float time)
    {
        var k = Animation.KeyAt(_times, time);
        if (k < 0) k = 0;
        if (k >= _times.Length - 1 || time <= _times[k]) return _colors[k];
        var span = _times[k + 1] - _times[k];
        var f = _curves[k].Apply(span <= 0 ? 1 : (time - _times[k]) / span);
        return Color.Lerp(_colors[k], _colors[k + 1], f);
    }

    internal void Apply(Skeleton skeleton, float time) => skeleton.Slots[SlotIndex].Color = Evaluate(time);
}

/// <summary>Attachment switches for one slot; an index of -1 shows nothing.</summary>
public sealed class SlotAttachmentTimeline
{
    private readonly float[] _times;
    private readonly int[] _attachments;

    public SlotAttachmentTimeline(int slotIndex, float[] times, int[] attachments)
    {
        if (times.Length == 0 || attachments.Length != times.Length)
            throw new ArgumentException("timeline arrays do not match the number of keys");
        SlotIndex = slotIndex;
        _times = times;
        _attachments = attachments;
    }

    public int SlotIndex { get; }

    public int Evaluate(float time)
    {
        var k = Animation.KeyAt(_times, time);
        return _attachments[k < 0 ? 0 : k];
    }

    internal void Apply(Skeleton skeleton, float time) => skeleton.Slots[SlotIndex].AttachmentIndex = Evaluate(time);
}
