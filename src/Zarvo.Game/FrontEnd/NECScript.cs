using Zarvo.Platform;

namespace Zarvo.Game.FrontEnd;

/// <summary>
/// The not-enough-coins popup hides itself two seconds of game time after its first showing.
/// </summary>
public class NECScript : Component
{
    public const float ShowSeconds = 2f;

    protected override void Awake() => Invoke(nameof(TurnMeOff), ShowSeconds);

    public void TurnMeOff() => GameObject.SetActive(false);

    protected override void OnDisable()
    {
        // Only this component was switched off while the popup stays up: drop its pending hide.
        if (GameObject.ActiveInHierarchy) CancelInvoke();
    }
}
