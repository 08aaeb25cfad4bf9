using System.Numerics;

namespace Zarvo.Platform;

/// <summary>
/// A skeletal figure on a scene object: its skeleton data, the posed skeleton and the animation
/// state that plays animations on tracks. Advances in game time in the per-frame phase (so
/// nothing moves at time scale 0) and poses the skeleton after the frame.
/// </summary>
public sealed class SkeletonAnimation : Renderer, IContentCheck
{
    /// <summary>The skeleton asset (a costume). Change it, then call <see cref="Initialize"/> with true.</summary>
    public SkeletonData? skeletonDataAsset;

    /// <summary>Animation started on track 0 when the figure is built; empty for none.</summary>
    public string animationName = "";

    /// <summary>Whether <see cref="animationName"/> loops.</summary>
    public bool loop = true;

    /// <summary>Speed of this figure's animations.</summary>
    public float timeScale = 1f;

    /// <summary>Tint multiplied into every attachment's colour.</summary>
    public Color color = Color.White;

    [NonCopied] private Skeleton? _skeleton;
    [NonCopied] private AnimationState? _state;
    [NonCopied] private SkeletonData? _builtFrom;
    private readonly SkeletonDrawList _drawList = new();

    /// <summary>Raised after every build and rebuild, with the new state in place: re-attach listeners here.</summary>
    [field: NonCopied]
    public event Action<SkeletonAnimation>? OnRebuild;

    /// <summary>Whether the figure has been built from skeleton data.</summary>
    public bool IsValid => _state is not null;

    /// <summary>The posed skeleton (builds the figure on first use).</summary>
    public Skeleton Skeleton
    {
        get
        {
            EnsureBuilt();
            return _skeleton!;
        }
    }

    /// <summary>The animation state (builds the figure on first use). A rebuild replaces it.</summary>
    public AnimationState AnimationState
    {
        get
        {
            EnsureBuilt();
            return _state!;
        }
    }

    /// <summary>
    /// Builds the figure from <see cref="skeletonDataAsset"/>. With <paramref name="overwrite"/>, or
    /// when the data changed, the old skeleton, animation state, tracks and listeners are thrown away.
    /// </summary>
    public void Initialize(bool overwrite)
    {
        if (!overwrite && _state is not null && _builtFrom == skeletonDataAsset) return;
        var data = skeletonDataAsset ?? throw new InvalidOperationException($"SkeletonAnimation on '{GameObject.Name}' has no skeletonDataAsset");
        _state?.Detach();
        _skeleton = new Skeleton(data);
        _state = new AnimationState(data);
        _builtFrom = data;
        if (!string.IsNullOrEmpty(animationName)) _state.SetAnimation(0, animationName, loop);
        _state.Apply(_skeleton);
        OnRebuild?.Invoke(this);
    }

    /// <summary>Same as <c>Initialize(true)</c>: a fresh figure with no tracks and no listeners.</summary>
    public void Rebuild() => Initialize(true);

    /// <summary>Refuses a starting animation the skeleton does not have, before the scene wakes.</summary>
    public void CheckContent()
    {
        if (skeletonDataAsset is { } data && !string.IsNullOrEmpty(animationName) && data.FindAnimation(animationName) is null)
            throw new ContentException($"animationName: skeleton '{data.Name}' has no animation named '{animationName}'");
    }

    protected internal override void Awake()
    {
        if (skeletonDataAsset is not null) Initialize(false);
    }

    protected internal override void Update()
    {
        if (!Ready()) return;
        var dt = Time.DeltaTime * timeScale;
        if (dt > 0) _state!.Update(dt);
    }

    protected internal override void LateUpdate()
    {
        if (Ready()) _state!.Apply(_skeleton!);
    }

    /// <summary>
    /// The visible attachments, back to front, with world matrices from the object's transform as
    /// it is now. The list is reused: read it before the next call.
    /// </summary>
    public SkeletonDrawList GetDrawList()
    {
        _drawList.Clear();
        if (!Ready()) return _drawList;
        var t = Transform;
        var scale = t.LossyScale;
        var objectMatrix = Matrix3x2.CreateScale(scale.X, scale.Y)
                           * Matrix3x2.CreateRotation(ObjectAngle(t.Rotation))
                           * Matrix3x2.CreateTranslation(t.Position.X, t.Position.Y);
        var slots = _skeleton!.Slots;
        for (var i = 0; i < slots.Count; i++)
        {
            var slot = slots[i];
            var attachment = slot.Attachment;
            if (attachment is null) continue;
            var tint = slot.Color * attachment.Color * color;
            if (tint.a <= 0) continue;
            var world = attachment.LocalMatrix * slot.Bone.WorldMatrix * objectMatrix;
            _drawList.Add(new SkeletonDrawItem(world, attachment, tint, i));
        }
        return _drawList;
    }

    // The z angle of a rotation that may not be normalised (the camera shake writes raw values).
    private static float ObjectAngle(Quaternion q)
    {
        var len = MathF.Sqrt(q.Z * q.Z + q.W * q.W);
        return len <= 0 ? 0 : 2f * MathF.Atan2(q.Z / len, q.W / len);
    }

    // Builds the figure when data has been set since (scenes set fields before waking, code after).
    private bool Ready()
    {
        if (skeletonDataAsset is null) return false;
        if (_state is null || _builtFrom != skeletonDataAsset) Initialize(_state is not null);
        return true;
    }

    private void EnsureBuilt()
    {
        if (_state is null || _builtFrom != skeletonDataAsset) Initialize(_state is not null);
    }
}
