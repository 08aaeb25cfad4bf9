using System.Numerics;

namespace Zarvo.Platform;

/// <summary>
/// A skeleton asset: bones (parents first), slots in draw order (back to front) with their
/// attachments, event names and named animations. One file per costume; costumes of one figure
/// share bone, slot and animation names. Immutable once loaded and shared by every figure using it.
/// </summary>
public sealed class SkeletonData
{
    private readonly Dictionary<string, int> _boneIndex = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _slotIndex = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Animation> _animations = new(StringComparer.Ordinal);
    private readonly Dictionary<string, EventData> _events = new(StringComparer.Ordinal);

    public SkeletonData(string name, IReadOnlyList<BoneData> bones, IReadOnlyList<SlotData> slots,
        IReadOnlyList<EventData> events, IReadOnlyList<Animation> animations, float defaultMix, string? file = null)
    {
        Name = name;
        File = file;
        Bones = bones;
        Slots = slots;
        Events = events;
        Animations = animations;
        DefaultMix = defaultMix;
        for (var i = 0; i < bones.Count; i++) _boneIndex[bones[i].Name] = i;
        for (var i = 0; i < slots.Count; i++) _slotIndex[slots[i].Name] = i;
        foreach (var e in events) _events[e.Name] = e;
        foreach (var a in animations) _animations[a.Name] = a;
    }

    /// <summary>The asset name (the file name without extension).</summary>
    public string Name { get; }

    /// <summary>The file it came from, for messages; null when built in code.</summary>
    public string? File { get; }

    public IReadOnlyList<BoneData> Bones { get; }
    public IReadOnlyList<SlotData> Slots { get; }
    public IReadOnlyList<EventData> Events { get; }
    public IReadOnlyList<Animation> Animations { get; }

    /// <summary>Cross-fade in seconds when an animation replaces another on a track.</summary>
    public float DefaultMix { get; }

    public int FindBoneIndex(string name) => _boneIndex.TryGetValue(name, out var i) ? i : -1;
    public int FindSlotIndex(string name) => _slotIndex.TryGetValue(name, out var i) ? i : -1;
    public EventData? FindEvent(string name) => _events.GetValueOrDefault(name);
    public Animation? FindAnimation(string name) => _animations.GetValueOrDefault(name);

    /// <summary>The named animation, or an error naming this skeleton and the name.</summary>
    public Animation GetAnimation(string name) =>
        _animations.TryGetValue(name, out var a) ? a
        : throw new ArgumentException($"skeleton '{Name}' has no animation named '{name}'", nameof(name));

    /// <summary>
    /// For costumes of one figure: the first bone, slot, event or animation name one of the two
    /// has and the other lacks, as a sentence, or null when they match.
    /// </summary>
    public string? DifferenceFrom(SkeletonData other)
    {
        foreach (var (a, b) in (ReadOnlySpan<(SkeletonData, SkeletonData)>)[(this, other), (other, this)])
        {
            foreach (var bone in a.Bones)
                if (b.FindBoneIndex(bone.Name) < 0) return $"skeleton '{b.Name}' has no bone named '{bone.Name}' ('{a.Name}' has)";
            foreach (var slot in a.Slots)
                if (b.FindSlotIndex(slot.Name) < 0) return $"skeleton '{b.Name}' has no slot named '{slot.Name}' ('{a.Name}' has)";
            foreach (var e in a.Events)
                if (b.FindEvent(e.Name) is null) return $"skeleton '{b.Name}' has no event named '{e.Name}' ('{a.Name}' has)";
            foreach (var anim in a.Animations)
                if (b.FindAnimation(anim.Name) is null) return $"skeleton '{b.Name}' has no animation named '{anim.Name}' ('{a.Name}' has)";
        }
        return null;
    }

    public override string ToString() => Name;
}

/// <summary>A bone's setup pose, relative to its parent. Rotation in degrees, counter-clockwise.</summary>
public sealed class BoneData
{
    public BoneData(int index, string name, BoneData? parent)
    {
        Index = index;
        Name = name;
        Parent = parent;
    }

    public int Index { get; }
    public string Name { get; }
    public BoneData? Parent { get; }
    public float X { get; init; }
    public float Y { get; init; }
    public float Rotation { get; init; }
    public float ScaleX { get; init; } = 1;
    public float ScaleY { get; init; } = 1;

    /// <summary>Length along the bone's x axis, for tools and debug drawing.</summary>
    public float Length { get; init; }
}

/// <summary>
/// A slot: a place in the draw order on a bone that shows at most one of its attachments at a
/// time, tinted by its colour.
/// </summary>
public sealed class SlotData
{
    private readonly Dictionary<string, int> _attachmentIndex = new(StringComparer.Ordinal);

    public SlotData(int index, string name, BoneData bone, IReadOnlyList<Attachment> attachments, Color color, string? setupAttachment)
    {
        Index = index;
        Name = name;
        Bone = bone;
        Attachments = attachments;
        Color = color;
        for (var i = 0; i < attachments.Count; i++) _attachmentIndex[attachments[i].Name] = i;
        SetupAttachment = setupAttachment is null ? -1 : FindAttachmentIndex(setupAttachment);
        if (setupAttachment is not null && SetupAttachment < 0)
            throw new ArgumentException($"slot '{name}' has no attachment named '{setupAttachment}'", nameof(setupAttachment));
    }

    public int Index { get; }
    public string Name { get; }
    public BoneData Bone { get; }
    public IReadOnlyList<Attachment> Attachments { get; }

    /// <summary>Setup colour.</summary>
    public Color Color { get; }

    /// <summary>Index into <see cref="Attachments"/> shown in the setup pose, or -1 for none.</summary>
    public int SetupAttachment { get; }

    public int FindAttachmentIndex(string name) => _attachmentIndex.TryGetValue(name, out var i) ? i : -1;
}

/// <summary>
/// A picture on a slot: a sprite placed by an offset from the slot's bone, with its own colour.
/// The sprite's pivot sits at the offset.
/// </summary>
public sealed class Attachment
{
    public Attachment(string name, string spriteName, Sprite? sprite = null)
    {
        Name = name;
        SpriteName = spriteName;
        Sprite = sprite;
    }

    public string Name { get; }

    /// <summary>The sprite asset's name.</summary>
    public string SpriteName { get; }

    /// <summary>The sprite, resolved when the skeleton loaded (null for data read without an asset library).</summary>
    public Sprite? Sprite { get; }

    public float X { get; init; }
    public float Y { get; init; }
    public float Rotation { get; init; }
    public float ScaleX { get; init; } = 1;
    public float ScaleY { get; init; } = 1;
    public Color Color { get; init; } = Color.White;

    /// <summary>The offset from the bone as a matrix (row vectors: scale, then rotate, then move).</summary>
    public Matrix3x2 LocalMatrix =>
        Matrix3x2.CreateScale(ScaleX, ScaleY) * Matrix3x2.CreateRotation(Rotation * Mathx.Deg2Rad) * Matrix3x2.CreateTranslation(X, Y);
}

/// <summary>A named event an animation can raise, with default values for its keys.</summary>
public sealed class EventData
{
    public EventData(string name) => Name = name;

    public string Name { get; }
    public int Int { get; init; }
    public float Float { get; init; }
    public string String { get; init; } = "";
}

/// <summary>
/// One key of an event timeline: what listeners receive. Made when the skeleton loads and shared,
/// so raising it costs nothing.
/// </summary>
public sealed class Event
{
    public Event(EventData data, float time)
    {
        Data = data;
        Time = time;
        Int = data.Int;
        Float = data.Float;
        String = data.String;
    }

    public EventData Data { get; }

    /// <summary>The event's name (same as <c>Data.Name</c>).</summary>
    public string Name => Data.Name;

    /// <summary>Time within the animation, in seconds.</summary>
    public float Time { get; }

    public int Int { get; init; }
    public float Float { get; init; }
    public string String { get; init; }

    public override string ToString() => Data.Name;
}
