using System.Numerics;

namespace Zarvo.Platform;

/// <summary>
/// Draws a quad of <see cref="size"/> world units (times the object's scale) centred on its object,
/// filled with its material's texture repeated by the material's tiling and moved by its offset:
/// the renderer of scrolling backgrounds.
/// </summary>
public sealed class MeshRenderer : Renderer
{
    public Vector2 size = Vector2.One;
    public Color color = Color.White;
}
