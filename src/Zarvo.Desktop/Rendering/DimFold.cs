using System.Numerics;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace Zarvo.Desktop.Rendering;

/// <summary>
/// A uniform dim to fold into the layers beneath it: what they put out is kept by
/// <see cref="Keep"/> (one less the dim's alpha) and <see cref="Add"/> (the dim's premultiplied
/// colour) is added in proportion to their alpha. The default folds nothing.
/// </summary>
public readonly struct DimFold : IEquatable<DimFold>
{
    public DimFold(FoldEffect effect, float keep, Vector3 add)
    {
        Effect = effect;
        Keep = keep;
        Add = add;
    }

    public FoldEffect? Effect { get; }
    public float Keep { get; }
    public Vector3 Add { get; }

    public bool Folds => Effect is not null;

    /// <summary>An opaque colour with the dim over it, rounded as the blend rounds it.</summary>
    public XnaColor Over(XnaColor c) => !Folds ? c : new XnaColor(Channel(c.R, Add.X), Channel(c.G, Add.Y), Channel(c.B, Add.Z), c.A);

    private byte Channel(byte under, float add) => (byte)Math.Clamp(MathF.Round((under / 255f * Keep + add) * 255f), 0f, 255f);

    public bool Equals(DimFold other) => ReferenceEquals(Effect, other.Effect) && Keep.Equals(other.Keep) && Add.Equals(other.Add);

    public override bool Equals(object? obj) => obj is DimFold other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(Keep, Add);

    public static bool operator ==(DimFold a, DimFold b) => a.Equals(b);

    public static bool operator !=(DimFold a, DimFold b) => !a.Equals(b);
}
