using System.Numerics;

namespace Zarvo.Platform;

/// <summary>
/// The posable instance of a <see cref="SkeletonData"/>: bones with their current local values and
/// skeleton-space matrices, slots with their colour and shown attachment.
/// </summary>
public sealed class Skeleton
{
    private readonly Bone[] _bones;
    private readonly Slot[] _slots;

    public Skeleton(SkeletonData data)
    {
        Data = data;
        _bones = new Bone[data.Bones.Count];
        for (var i = 0; i < _bones.Length; i++)
        {
            var bd = data.Bones[i];
            _bones[i] = new Bone(bd, bd.Parent is null ? null : _bones[bd.Parent.Index]);
        }
        _slots = new Slot[data.Slots.Count];
        for (var i = 0; i < _slots.Length; i++) _slots[i] = new Slot(data.Slots[i], _bones[data.Slots[i].Bone.Index]);
        Underlying = new PoseBuffer(_bones.Length, _slots.Length);
        Outgoing = new PoseBuffer(_bones.Length, _slots.Length);
        SetToSetupPose();
        UpdateWorldTransform();
    }

    // Scratch poses for cross-fades, owned by the skeleton so blending never allocates.
    internal readonly PoseBuffer Underlying;
    internal readonly PoseBuffer Outgoing;

    public SkeletonData Data { get; }
    public IReadOnlyList<Bone> Bones => _bones;

    /// <summary>Slots in draw order, back to front.</summary>
    public IReadOnlyList<Slot> Slots => _slots;

    public Bone? FindBone(string name)
    {
        var i = Data.FindBoneIndex(name);
        return i < 0 ? null : _bones[i];
    }

    public Slot? FindSlot(string name)
    {
        var i = Data.FindSlotIndex(name);
        return i < 0 ? null : _slots[i];
    }

    public void SetToSetupPose()
    {
        foreach (var b in _bones) b.SetToSetupPose();
        foreach (var s in _slots) s.SetToSetupPose();
    }

    /// <summary>Recomputes every bone's skeleton-space matrix from the local values (parents come first).</summary>
    public void UpdateWorldTransform()
    {
        foreach (var b in _bones) b.UpdateWorldTransform();
    }

    // Pose snapshots for cross-fades: five floats per bone, a colour and an attachment per slot.
    internal void SavePose(PoseBuffer into)
    {
        for (var i = 0; i < _bones.Length; i++)
        {
            var b = _bones[i];
            var o = i * 5;
            into.Bones[o] = b.X;
            into.Bones[o + 1] = b.Y;
            into.Bones[o + 2] = b.Rotation;
            into.Bones[o + 3] = b.ScaleX;
            into.Bones[o + 4] = b.ScaleY;
        }
        for (var i = 0; i < _slots.Length; i++)
        {
            into.Colors[i] = _slots[i].Color;
            into.Attachments[i] = _slots[i].AttachmentIndex;
        }
    }

    internal void LoadPose(PoseBuffer from)
    {
        for (var i = 0; i < _bones.Length; i++)
        {
            var b = _bones[i];
            var o = i * 5;
            b.X = from.Bones[o];
            b.Y = from.Bones[o + 1];
            b.Rotation = from.Bones[o + 2];
            b.ScaleX = from.Bones[o + 3];
            b.ScaleY = from.Bones[o + 4];
        }
        for (var i = 0; i < _slots.Length; i++)
        {
            _slots[i].Color = from.Colors[i];
            _slots[i].AttachmentIndex = from.Attachments[i];
        }
    }

    /// <summary>
    /// Blends the current pose (the incoming one) with <paramref name="outgoing"/>: at alpha 0 the
    /// outgoing pose, at 1 the current one. Attachments the incoming animation keys switch at once;
    /// others follow the outgoing pose for the first half of the fade.
    /// </summary>
    internal void BlendFrom(PoseBuffer outgoing, float alpha, Animation? incoming)
    {
        for (var i = 0; i < _bones.Length; i++)
        {
            var b = _bones[i];
            var o = i * 5;
            b.X = outgoing.Bones[o] + (b.X - outgoing.Bones[o]) * alpha;
            b.Y = outgoing.Bones[o + 1] + (b.Y - outgoing.Bones[o + 1]) * alpha;
            var r0 = outgoing.Bones[o + 2];
            var dr = b.Rotation - r0;
            dr -= 360f * MathF.Round(dr / 360f); // the short way round
            b.Rotation = r0 + dr * alpha;
            b.ScaleX = outgoing.Bones[o + 3] + (b.ScaleX - outgoing.Bones[o + 3]) * alpha;
            b.ScaleY = outgoing.Bones[o + 4] + (b.ScaleY - outgoing.Bones[o + 4]) * alpha;
        }
        for (var i = 0; i < _slots.Length; i++)
        {
            var s = _slots[i];
            s.Color = Color.Lerp(outgoing.Colors[i], s.Color, alpha);
            var keyedByIncoming = incoming is not null && incoming.KeysAttachment(i);
            if (!keyedByIncoming && alpha < 0.5f) s.AttachmentIndex = outgoing.Attachments[i];
        }
    }
}

/// <summary>A saved pose of one skeleton (reused; no allocation once made).</summary>
internal sealed class PoseBuffer
{
    public PoseBuffer(int bones, int slots)
    {
        Bones = new float[bones * 5];
        Colors = new Color[slots];
        Attachments = new int[slots];
    }

    public readonly float[] Bones;
    public readonly Color[] Colors;
    public readonly int[] Attachments;
}

/// <summary>A bone of a posed skeleton. Local values are relative to the parent; rotation in degrees.</summary>
public sealed class Bone
{
    internal Bone(BoneData data, Bone? parent)
    {
        Data = data;
        Parent = parent;
    }

    public BoneData Data { get; }
    public Bone? Parent { get; }
    public string Name => Data.Name;

    public float X { get; set; }
    public float Y { get; set; }
    public float Rotation { get; set; }
    public float ScaleX { get; set; } = 1;
    public float ScaleY { get; set; } = 1;

    /// <summary>Skeleton space (the figure's own object space) from the last <see cref="Skeleton.UpdateWorldTransform"/>.</summary>
    public Matrix3x2 WorldMatrix { get; private set; } = Matrix3x2.Identity;

    /// <summary>The bone's origin in skeleton space.</summary>
    public Vector2 WorldPosition => WorldMatrix.Translation;

    public void SetToSetupPose()
    {
        X = Data.X;
        Y = Data.Y;
        Rotation = Data.Rotation;
        ScaleX = Data.ScaleX;
        ScaleY = Data.ScaleY;
    }

    internal void UpdateWorldTransform()
    {
        var local = Matrix3x2.CreateScale(ScaleX, ScaleY) * Matrix3x2.CreateRotation(Rotation * Mathx.Deg2Rad) * Matrix3x2.CreateTranslation(X, Y);
        WorldMatrix = Parent is null ? local : local * Parent.WorldMatrix;
    }

    public override string ToString() => Data.Name;
}

/// <summary>A slot of a posed skeleton: its colour and which attachment it shows.</summary>
public sealed class Slot
{
    internal Slot(SlotData data, Bone bone)
    {
        Data = data;
        Bone = bone;
    }

    public SlotData Data { get; }
    public Bone Bone { get; }
    public string Name => Data.Name;

    public Color Color { get; set; }

    /// <summary>Index into the slot's attachments, -1 for none.</summary>
    public int AttachmentIndex { get; set; }

    public Attachment? Attachment => AttachmentIndex < 0 ? null : Data.Attachments[AttachmentIndex];

    public void SetToSetupPose()
    {
        Color = Data.Color;
        AttachmentIndex = Data.SetupAttachment;
    }

    public override string ToString() => Data.Name;
}
