using Zarvo.Platform;

namespace Zarvo.Game.World;

/// <summary>A zone that puts the game into slow motion (start zone) or back to full speed (end zone).</summary>
public sealed class SlowMotionScript : Component
{
    public const float SlowMotionScale = 0.3f;
    public const float NormalScale = 1.0f;

    /// <summary>Carries the audio source that plays when the zone switches the speed.</summary>
    public GameObject? SlowMotionAudio;

    /// <summary>True: a start zone; false: an end zone.</summary>
    public bool slowMotionEnabled;

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (!other.GameObject.CompareTag("PlayerMudra")) return;
        Log("Player has entered slow motion trigger");
        var normalSpeed = Time.TimeScale == NormalScale;
        if (normalSpeed && slowMotionEnabled)
        {
            Time.TimeScale = SlowMotionScale;
            SlowMotionAudio!.GetComponent<AudioSource>()!.Play();
        }
        else if (!normalSpeed && !slowMotionEnabled)
        {
            Time.TimeScale = NormalScale;
            SlowMotionAudio!.GetComponent<AudioSource>()!.Play();
        }
    }
}
