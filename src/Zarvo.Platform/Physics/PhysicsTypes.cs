namespace Zarvo.Platform;

/// <summary>How a body moves: pushed by forces and contacts, moved only by code, or never.</summary>
public enum RigidbodyType2D
{
    Dynamic,
    Kinematic,
    Static,
}

/// <summary>Axes a body is not allowed to move or turn along.</summary>
[Flags]
public enum RigidbodyConstraints2D
{
    None = 0,
    FreezePositionX = 1,
    FreezePositionY = 2,
    FreezeRotation = 4,
    FreezePosition = FreezePositionX | FreezePositionY,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>A drawing hint: whether the renderer smooths a body between physics steps.</summary>
public enum RigidbodyInterpolation2D
{
    None,
    Interpolate,
    Extrapolate,
}

/// <summary>
/// Force: spread over the next physics step (velocity changes by force × step ÷ mass).
/// Impulse: applied at once (velocity changes by impulse ÷ mass).
/// </summary>
public enum ForceMode2D
{
    Force,
    Impulse,
}

/// <summary>The kind of a collider's shape as drawn by the debug overlay.</summary>
public enum ColliderShapeKind
{
    /// <summary>No usable shape (zero size, too few points).</summary>
    None,
    /// <summary>A circle: one point (the centre) and a radius.</summary>
    Circle,
    /// <summary>A closed outline.</summary>
    Polygon,
    /// <summary>An open chain of line segments.</summary>
    Chain,
}

/// <summary>How a point effector's push fades with distance from its centre.</summary>
public enum EffectorFalloff
{
    /// <summary>The same push anywhere inside the area.</summary>
    None,
    /// <summary>Full push at the centre, fading linearly to nothing at the area's farthest reach.</summary>
    Linear,
}
