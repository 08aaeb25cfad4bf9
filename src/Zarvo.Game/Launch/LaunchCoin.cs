using Zarvo.Platform;

namespace Zarvo.Game.Launch;

/// <summary>A coin of the capsule-launch course: the flying character picks it up and the launcher counts it.</summary>
public sealed class LaunchCoin : Component
{
    public SetRotationAngle? launcher;
    public int value = 1;
    public AudioClip? pickupSound;
    public string playerTag = "Player";

    [NonCopied] private bool _taken;

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (_taken || !other.GameObject.CompareTag(playerTag)) return;
        // The character's collider can report twice in one step (body and a child shape): count the coin once.
        _taken = true;
        launcher!.updateCoinsCount(value);
        if (pickupSound is not null && launcher.GetComponent<AudioSource>() is { } audio) audio.PlayOneShot(pickupSound);
        Destroy(GameObject);
    }
}
