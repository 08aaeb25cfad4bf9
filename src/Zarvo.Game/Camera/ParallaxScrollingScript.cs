using System.Numerics;
using Zarvo.Platform;

namespace Zarvo.Game.Camera;

/// <summary>
/// Scrolls a background layer endlessly by sliding its shared material's texture. The offset comes
/// from the game clock each frame, so every layer using the material moves together and a pause
/// holds them all.
/// </summary>
public sealed class ParallaxScrollingScript : Component
{
    /// <summary>Texture widths scrolled per second of game time.</summary>
    public float scrollSpeed;

    private Vector2 savedOffset;
    private Material? material;
    private bool saved;

    protected override void Start()
    {
        material = GetComponent<Renderer>()?.sharedMaterial;
        if (material is null) return;
        savedOffset = material.GetTextureOffset(Material.MainTextureProperty);
        saved = true;
    }

    protected override void Update()
    {
        if (material is null) return;
        var x = Mathx.Repeat01(Time.Time * scrollSpeed);
        material.SetTextureOffset(Material.MainTextureProperty, new Vector2(x, savedOffset.Y));
    }

    protected override void OnDisable()
    {
        if (saved) material!.SetTextureOffset(Material.MainTextureProperty, savedOffset);
    }
}
