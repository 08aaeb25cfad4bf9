/*
 * Turns the entry and exit of an object tagged Player into the isShoot flag on the animator of
 * Enemy, a separate object.
 */
using Zarvo.Platform;

namespace Zarvo.Game.World;

/// <summary>An enemy's sensor zone: shooting is on while the hero is inside.</summary>
public sealed class AIControl : Component
{
    public GameObject? Enemy;

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (!other.GameObject.CompareTag("Player")) return;
        Log("Entered");
        // Enemy must be set and carry an Animator, or this throws.
        Enemy!.GetComponent<Animator>()!.SetBool("isShoot", true);
    }

    protected override void OnTriggerExit2D(Collider2D other)
    {
        if (!other.GameObject.CompareTag("Player")) return;
        Log("Exit");
        Enemy!.GetComponent<Animator>()!.SetBool("isShoot", false);
    }
}
