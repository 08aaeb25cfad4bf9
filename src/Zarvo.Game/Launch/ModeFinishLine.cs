using Zarvo.Platform;

namespace Zarvo.Game.Launch;

/// <summary>
/// The end of a special-mode course: the player crossing it brings up the well-done panel, unless
/// the run has already ended on the course's own death screen (a downed hero that drifts on
/// through the gate has not finished).
/// </summary>
public sealed class ModeFinishLine : Component
{
    public GameObject? panel;
    public string playerTag = "Player";

    /// <summary>The course's death screen, if it has one: while it shows, crossing counts for nothing.</summary>
    public GameObject? deathPanel;

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (!other.GameObject.CompareTag(playerTag)) return;
        if (deathPanel is not null && deathPanel.ActiveSelf) return;
        panel!.SetActive(true);
    }
}
