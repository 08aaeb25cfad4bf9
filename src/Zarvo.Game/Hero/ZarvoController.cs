using Zarvo.Platform;

namespace Zarvo.Game.Hero;

/// <summary>
/// A small hero controller for an animator-driven hero: the horizontal input axis steers it every
/// physics step, the quick-jump key (Space unless rebound) or a control jumps (one air jump), and a control throws the weapon.
/// No lives, pickups, screens or sounds. The run, jump and flip are <see cref="AnimatorHeroController"/>'s.
/// </summary>
public sealed class ZarvoController : AnimatorHeroController
{
    /// <summary>The axis wins each step: a control's <c>StartMoving</c> value holds only until then.</summary>
    private protected override void TakeSteering()
    {
        move = Input.GetAxis("Horizontal");
    }

    public void Fire()
    {
        anim = GetComponent<Animator>();
        anim!.SetBool("isFiring", true);
        Instantiate(shot!, shotMudastra!.Position, shotMudastra.Rotation);
    }
}
