using System.Collections;
using Zarvo.Platform;

namespace Zarvo.Game.World;

/// <summary>Hides its own object 10 seconds (game time) after the first frame it is shown with <see cref="canDestroy"/> set.</summary>
public sealed class SelfDestructScript10sec : Component
{
    private static readonly WaitForSeconds Delay = new(10f);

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
        yield return Delay;
        GameObject.SetActive(false);
    }
}
