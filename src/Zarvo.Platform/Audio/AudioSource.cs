namespace Zarvo.Platform;

/// <summary>
/// Plays clips on an object. <see cref="Play"/> plays <see cref="clip"/> from the start, or resumes it
/// where it was if it is paused; <see cref="PlayOneShot"/> plays a clip over whatever else the source
/// plays. Sound runs in real time: a time scale of 0 does not stop it (pause the source for that).
/// Hiding or removing the object stops everything it plays. <see cref="mute"/> and
/// <see cref="volume"/> act at once on all of it.
/// </summary>
public sealed class AudioSource : Component
{
    public AudioClip? clip;
    public bool loop;
    public bool mute;
    public float volume = 1f;
    public bool playOnAwake = true;

    /// <summary>Music follows the music volume setting, everything else the effects volume.</summary>
    public AudioGroup group = AudioGroup.Effects;

    [NonCopied] internal AudioMixer.Voice? Main;

    /// <summary>The main clip is playing (not paused, not finished). One-shots do not count.</summary>
    public bool isPlaying => Main is { Paused: false, Done: false };

    /// <summary>Paused by <see cref="Pause"/>, waiting for <see cref="UnPause"/> or <see cref="Play"/>.</summary>
    public bool isPaused => Main is { Paused: true, Done: false };

    /// <summary>Playback position of the main clip in seconds.</summary>
    public float time => Main is { Done: false } v ? (float)(v.Position / v.Clip.frequency) : 0f;

    /// <summary>The volume actually heard: 0 when muted.</summary>
    public float EffectiveVolume => mute ? 0f : Math.Clamp(volume, 0f, 1f);

    private AudioMixer Mixer => AudioMixer.Of(Engine);

    protected internal override void OnEnable()
    {
        if (playOnAwake && clip is not null) Play();
    }

    protected internal override void OnDisable() => Mixer.StopAll(this);

    protected internal override void OnDestroy() => Mixer.StopAll(this);

    public void Play()
    {
        if (!IsActiveAndEnabled || clip is null) return;
        if (Main is { Paused: true, Done: false } paused && paused.Clip == clip)
        {
            paused.Paused = false;
            return;
        }
        if (Main is { Done: false } old) Mixer.Stop(old);
        Main = Mixer.Start(this, clip, oneShot: false, volumeScale: 1f);
    }

    public void Pause()
    {
        if (Main is { Done: false } v) v.Paused = true;
    }

    public void UnPause()
    {
        if (Main is { Done: false } v) v.Paused = false;
    }

    public void Stop()
    {
        if (Main is { Done: false } v) Mixer.Stop(v);
        Main = null;
    }

    /// <summary>Plays a clip once over the source's own sound; a missing clip plays nothing.</summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (!IsActiveAndEnabled || oneShot is null) return;
        Mixer.Start(this, oneShot, oneShot: true, volumeScale: volumeScale);
    }
}
