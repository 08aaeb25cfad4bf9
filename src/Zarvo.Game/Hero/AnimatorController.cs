using System.Numerics;
using Zarvo.Platform;

namespace Zarvo.Game.Hero;

/// <summary>
/// The animation companion on a <see cref="PlayerController"/> hero's art: passes speed and ground
/// contact to the animator and mirrors the art by the sign of the speed.
/// </summary>
public sealed class AnimatorController : Component
{
    /// <summary>The companion that started last; it stays set after its scene has ended.</summary>
    public static AnimatorController? instance;

    public Transform? myTrans;
    public Animator? myAnim;
    public Vector3 artScaleCache;

    // The hero reads the instance before its own first frame, so publish it as soon as the art exists.
    protected override void Awake()
    {
        instance = this;
    }

    protected override void Start()
    {
        myTrans = Transform;
        myAnim = GetComponent<Animator>();
        instance = this;
        artScaleCache = myTrans.LocalScale;
    }

    public void UpdateSpeed(float currentSpeed)
    {
        myAnim!.SetFloat("Speed", currentSpeed);
        FlipArt(currentSpeed);
    }

    internal void FlipArt(float currentSpeed)
    {
        if ((currentSpeed < 0 && artScaleCache.X > 0) || (currentSpeed > 0 && artScaleCache.X < 0))
        {
            artScaleCache.X = -artScaleCache.X;
            myTrans!.LocalScale = artScaleCache;
        }
    }

    public void UpdateIsGrounded(bool isGrounded)
    {
        myAnim!.SetBool("isGrounded", isGrounded);
    }
}
