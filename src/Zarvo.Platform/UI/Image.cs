namespace Zarvo.Platform;

/// <summary>
/// A sprite (or a plain rectangle of <see cref="Graphic.color"/> without one) stretched over the
/// control's rect. <see cref="preserveAspect"/> fits the sprite inside the rect without stretching;
/// <see cref="fillAmount"/> shows only the left part of it, from 0 (nothing) to 1 (all).
/// </summary>
public class Image : Graphic
{
    public Sprite? sprite;
    public bool preserveAspect;

    private float _fillAmount = 1f;

    public float fillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }
}
