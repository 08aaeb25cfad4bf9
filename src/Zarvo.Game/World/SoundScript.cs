using Zarvo.Platform;

namespace Zarvo.Game.World;

/// <summary>A zone that plays a sound when the shot enters it, at normal speed or in slow motion as set.</summary>
public sealed class SoundScript : Component
{
    /// <summary>Carries the audio source to play.</summary>
    public GameObject? PlayAudio;

    /// <summary>True: plays at normal speed; false: plays when the game is not at normal speed.</summary>
    public bool slowMotionEnabled;

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (!other.GameObject.CompareTag("PlayerMudra")) return;
        Log("Player has entered slow motion trigger");
        var normalSpeed = Time.TimeScale == SlowMotionScript.NormalScale;
        if (normalSpeed == slowMotionEnabled) PlayAudio!.GetComponent<AudioSource>()!.Play();
    }
}
