using System.Collections;
using Zarvo.Platform;

namespace Zarvo.Game.World;

/// <summary>
/// What the self-destruct pop-ups share: once shown with <see cref="canDestroy"/> set, the object
/// hides itself a fixed number of seconds of game time later.
/// </summary>
public abstract class SelfHidingPopup : Component
{
    private readonly WaitForSeconds _delay;

    protected SelfHidingPopup(float seconds) => _delay = new WaitForSeconds(seconds);

    public bool canDestroy;

    // A run starts in every frame the flag is set, but the first run to finish hides the object
    // and hiding ends every run on it, so later runs can never finish first. Keeping one run
    // alive gives the same timing without making a new routine each frame.
    private RoutineHandle? _run;

    protected override void Update()
    {
        if (!canDestroy) return;
        if (_run is { IsDone: false }) return;
        _run = StartCoroutine(hideSelf());
    }

    private IEnumerator hideSelf()
    {
        yield return _delay;
        GameObject.SetActive(false);
    }
}
