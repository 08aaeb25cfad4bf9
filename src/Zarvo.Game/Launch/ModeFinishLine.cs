using Zarvo.Platform;

namespace Zarvo.Game.Launch;

/// <summary>The end of a special-mode course: the player crossing it brings up the well-done panel.</summary>
public sealed class ModeFinishLine : Component
{
    public GameObject? panel;
    public string playerTag = "Player";

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (other.GameObject.CompareTag(playerTag)) panel!.SetActive(true);
    }
}
