using System.Numerics;

namespace Zarvo.Platform;

public enum SpriteDrawMode
{
    /// <summary>The sprite once, at its own size times the object's scale.</summary>
    Simple,

    /// <summary>The sprite repeated over <see cref="SpriteRenderer.size"/> (world units), from the pivot.</summary>
    Tiled,
}

/// <summary>
/// Draws a sprite at its object: tinted by <see cref="color"/>, mirrored by <see cref="flipX"/>,
/// <see cref="flipY"/> or a negative scale, turned with the object. With a material, the
/// material's texture offset and tiling move the picture (it repeats).
/// </summary>
public sealed class SpriteRenderer : Renderer
{
    public Sprite? sprite;
    public Color color = Color.White;
    public bool flipX;
    public bool flipY;
    public SpriteDrawMode drawMode;

    /// <summary>Area covered in <see cref="SpriteDrawMode.Tiled"/> mode, in world units before scale.</summary>
    public Vector2 size = Vector2.One;
}
