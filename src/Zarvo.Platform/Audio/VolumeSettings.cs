namespace Zarvo.Platform;

/// <summary>
/// Lets a settings screen change the player's music and effects volumes: sliders call
/// <see cref="SetMusicVolume"/> and <see cref="SetEffectsVolume"/> from their value changes (argument
/// type Value, slider range 0 to 1), and the sliders show the stored volumes when the screen starts.
/// The volumes are written to the data folder once the player stops changing them.
/// </summary>
public sealed class VolumeSettings : Component
{
    public Slider? musicSlider;
    public Slider? effectsSlider;

    protected internal override void Start()
    {
        var mixer = AudioMixer.Of(Engine);
        musicSlider?.SetValueWithoutNotify(mixer.MusicVolume);
        effectsSlider?.SetValueWithoutNotify(mixer.EffectsVolume);
    }

    public void SetMusicVolume(float volume) => AudioMixer.Of(Engine).MusicVolume = volume;

    public void SetEffectsVolume(float volume) => AudioMixer.Of(Engine).EffectsVolume = volume;
}
