using System.Numerics;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace Zarvo.Desktop.Rendering;

/// <summary>
/// A uniform dim to fold into the layers beneath it: what they put out is kept by
/// <see cref="Keep"/> (one less the dim's alpha) and <see cref="Add"/> (the dim's premultiplied
/// colour) is added in proportion to their alpha. Inside <see cref="Box"/> (left, top, right,
/// bottom; empty for none) a card's middle lies over the dim too: the fold there, as (keep, add),
/// runs from <see cref="Top"/> at its top edge to <see cref="Bottom"/> at its bottom edge. The
/// default folds nothing.
/// </summary>
public readonly struct DimFold : IEquatable<DimFold>
{
    public DimFold(FoldEffect effect, float keep, Vector3 add)
    {
        Effect = effect;
        Keep = keep;
        Add = add;
    }

    public DimFold(in DimFold dim, Vector4 box, Vector4 top, Vector4 bottom)
    {
        Effect = dim.Effect;
        Keep = dim.Keep;
        Add = dim.Add;
        Box = box;
        Top = top;
        Bottom = bottom;
    }

    public FoldEffect? Effect { get; }
    public float Keep { get; }
    public Vector3 Add { get; }
    public Vector4 Box { get; }
    public Vector4 Top { get; }
    public Vector4 Bottom { get; }

    /// <summary>Whether a card's middle is folded in too: the background then differs inside it.</summary>
    public bool HasBox => Box.Z > Box.X && Box.W > Box.Y;

    /// <summary>This dim's fold with a card of premultiplied colour (rgb, a) laid over it.</summary>
    public Vector4 Under(Vector4 card) => new(Keep * (1f - card.W), card.X + (1f - card.W) * Add.X, card.Y + (1f - card.W) * Add.Y, card.Z + (1f - card.W) * Add.Z);

    public bool Folds => Effect is not null;

    /// <summary>An opaque colour with the dim over it, rounded as the blend rounds it.</summary>
    public XnaColor Over(XnaColor c) => !Folds ? c : new XnaColor(Channel(c.R, Add.X), Channel(c.G, Add.Y), Channel(c.B, Add.Z), c.A);

    private byte Channel(byte under, float add) => (byte)Math.Clamp(MathF.Round((under / 255f * Keep + add) * 255f), 0f, 255f);

    public bool Equals(DimFold other) => ReferenceEquals(Effect, other.Effect) && Keep.Equals(other.Keep) && Add.Equals(other.Add)
        && Box.Equals(other.Box) && Top.Equals(other.Top) && Bottom.Equals(other.Bottom);

    public override bool Equals(object? obj) => obj is DimFold other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(Keep, Add, Box, Top, Bottom);

    public static bool operator ==(DimFold a, DimFold b) => a.Equals(b);

    public static bool operator !=(DimFold a, DimFold b) => !a.Equals(b);
}
