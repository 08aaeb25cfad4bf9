using Zarvo.Platform;

namespace Zarvo.Game.Hero;

/// <summary>
/// The joystick hero: an animator-driven hero that a continuous control steers through
/// <see cref="StartMoving"/>. Ground check, one air jump that rolls (extra colliders shown, the
/// "DoubleJump" parameter set; animation events and "Roll" areas end it), throws, and a reload of
/// the level when it meets an enemy or a death zone. The run, jump and flip are
/// <see cref="AnimatorHeroController"/>'s.
/// </summary>
public sealed class ZarvoQMJoystick : AnimatorHeroController
{
    public AudioClip? jumpSound;
    public AudioClip? throwSound;
    public AudioClip? DBSound;
    public GameObject? RollColliders;

    [NonCopied] private AudioSource? _audio;
    private AudioSource Audio => _audio ??= GetComponent<AudioSource>()!;

    protected override void Start()
    {
        RollColliders!.SetActive(false);
        base.Start();
        // A thorn or the water reloads the course on the spot, at any moment: a fresh copy is
        // built from the start, so the reload only brings it to life.
        Scenes.BuildAhead(Scenes.ActiveSceneName);
    }

    /// <summary>The air jump rolls: the rolling pose's colliders show until the roll's clip ends it.</summary>
    private protected override void OnAirJump()
    {
        anim!.SetBool("DoubleJump", true);
        RollColliders!.SetActive(true);
    }

    /// <summary>Throws the weapon; the shot flies the way its template says, whichever way the hero faces.</summary>
    public void Fire()
    {
        Audio.PlayOneShot(throwSound);
        anim!.SetBool("isFiring", true);
        Instantiate(shot!, shotMudastra!.Position, shotMudastra.Rotation);
    }

    public void Restart()
    {
        Scenes.LoadScene(Scenes.ActiveSceneName);
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        var tag = other.GameObject.Tag;
        if (tag == "Respawn") Scenes.LoadScene(Scenes.ActiveSceneName);
        else if (tag == "Roll") DoubleJumpOff();
        else if (tag == "Enemy") Scenes.LoadScene(Scenes.ActiveSceneName);
    }

    private void DoubleJumpOff()
    {
        anim!.SetBool("DoubleJump", false);
        anim.SetBool("RollCheck", true);
    }

    // The operations below (and OffFire) are reached only as events of the animator's clips.

    private void CheckRoll()
    {
        anim!.SetBool("RollCheck", false);
    }

    private void JumpSound()
    {
    }

    private void DoubleJumpSound()
    {
        Audio.PlayOneShot(DBSound);
    }

    private void RollCollidersOff()
    {
        RollColliders!.SetActive(false);
    }
}
