using System.Numerics;

namespace Zarvo.Platform;

/// <summary>
/// A drawing material: a (repeating) texture with an offset and tiling, and a tint. Loaded by name
/// from content/materials/NAME.json, so every renderer naming the same material shares one
/// instance: moving its <see cref="mainTextureOffset"/> scrolls all of them together.
/// </summary>
public sealed class Material
{
    /// <summary>The only texture property a material has.</summary>
    public const string MainTextureProperty = "_MainTex";

    public Material(string name) => this.name = name;

    public string name;

    /// <summary>The texture; renderers that carry their own sprite draw that instead.</summary>
    public Sprite? mainTexture;
    public Color color = Color.White;
    public Vector2 mainTextureOffset;
    public Vector2 mainTextureScale = Vector2.One;

    public Vector2 GetTextureOffset(string property)
    {
        Check(property);
        return mainTextureOffset;
    }

    public void SetTextureOffset(string property, Vector2 offset)
    {
        Check(property);
        mainTextureOffset = offset;
    }

    public Vector2 GetTextureScale(string property)
    {
        Check(property);
        return mainTextureScale;
    }

    public void SetTextureScale(string property, Vector2 scale)
    {
        Check(property);
        mainTextureScale = scale;
    }

    private void Check(string property)
    {
        if (!string.Equals(property, MainTextureProperty, StringComparison.Ordinal))
            throw new ArgumentException($"Material '{name}' has no texture property '{property}' (it has \"{MainTextureProperty}\").");
    }

    public override string ToString() => $"{name} (Material)";
}
