using System.Numerics;
using Zarvo.Platform;

namespace Zarvo.Game.Hero;

/// <summary>
/// A figure's drop shadow that stays on the ground under it: each frame it finds the ground below
/// the figure's feet and lies there, smaller and fainter the higher the figure is, and gone when
/// no ground lies within reach (over a pit). Sits on a child of the figure with the shadow sprite.
/// </summary>
public sealed class DropShadow : Component
{
    /// <summary>The figure whose feet cast the shadow; the parent when unset.</summary>
    public Transform? owner;
    public LayerMask whatIsGround;
    /// <summary>The height above the ground at which the shadow is smallest and faintest; beyond it, none.</summary>
    public float maxHeight = 6f;
    /// <summary>The shadow's size at <see cref="maxHeight"/>, a fraction of its size on the ground.</summary>
    public float smallest = 0.4f;
    /// <summary>The shadow's opacity at <see cref="maxHeight"/>, a fraction of its opacity on the ground.</summary>
    public float faintest = 0.2f;
    /// <summary>How far above the ground's surface the shadow lies, so it draws clear of the tile's edge.</summary>
    public float lift = 0.02f;

    [NonCopied] private SpriteRenderer? _renderer;
    private Vector3 _restScale;
    private Color _restColor;

    // The cast starts a little above the feet, so feet sunk into a slope still find its surface.
    private const float CastFromAboveFeet = 0.25f;

    protected override void Awake()
    {
        owner ??= Transform.Parent;
        _renderer = GetComponent<SpriteRenderer>();
        _restScale = Transform.LocalScale;
        if (_renderer is not null) _restColor = _renderer.color;
    }

    // After the frame's movement, so the shadow lies where the figure is drawn.
    protected override void LateUpdate()
    {
        if (owner is null || _renderer is null) return;
        var feet = owner.Position;
        var from = new Vector2(feet.X, feet.Y + CastFromAboveFeet);
        var hit = Engine.Physics.Raycast(from, -Vector2.UnitY, maxHeight + CastFromAboveFeet, whatIsGround);
        if (!hit)
        {
            if (_renderer.Enabled) _renderer.Enabled = false;
            return;
        }
        var height = MathF.Max(0f, feet.Y - hit.Point.Y);
        var t = Math.Clamp(height / maxHeight, 0f, 1f);
        if (!_renderer.Enabled) _renderer.Enabled = true;
        var p = Transform.Position;
        Transform.Position = new Vector3(feet.X, hit.Point.Y + lift, p.Z);
        var size = 1f + (smallest - 1f) * t;
        Transform.LocalScale = new Vector3(_restScale.X * size, _restScale.Y * size, _restScale.Z);
        var c = _restColor;
        _renderer.color = new Color(c.r, c.g, c.b, c.a * (1f + (faintest - 1f) * t));
    }
}
