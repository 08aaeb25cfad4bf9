/*
 * A Player touch sets the freed flag, shows the sign and starts two coroutines whose waits
 * overlap.
 */
using System.Collections;
using Zarvo.Platform;

namespace Zarvo.Game.World;

/// <summary>A civilian the hero frees with a touch: freed animation, a sign for 2 s, gone after 3 s.</summary>
public sealed class CivilianScript : Component
{
    public GameObject? saved;

    private Animator? anim;

    protected override void Start() => anim = GetComponent<Animator>();

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (!other.GameObject.CompareTag("Player")) return;
        Log("Player touched civilian");
        anim!.SetBool("freed", true);
        saved!.SetActive(true);
        StartCoroutine(hideSelf());
        // Counts from the touch, not from the sign's hiding: 3 s, not 5.
        StartCoroutine(hideCharSelf());
    }

    private IEnumerator hideSelf()
    {
        yield return new WaitForSeconds(2.0f);
        saved!.SetActive(false);
    }

    private IEnumerator hideCharSelf()
    {
        yield return new WaitForSeconds(3.0f);
        // Hiding this object ends its coroutines, so this wait must outlast the sign's 2 s.
        GameObject.SetActive(false);
    }
}
