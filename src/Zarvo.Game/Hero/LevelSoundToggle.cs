using Zarvo.Platform;

namespace Zarvo.Game.Hero;

/// <summary>
/// The level's sound switch in the pause menu: turns music and effects off and on again, and
/// shows its "off" mark while the sound is off. The volumes live in the audio settings, so the
/// choice holds across scenes and runs.
/// </summary>
public sealed class LevelSoundToggle : Component
{
    public GameObject? offMark;

    // The volumes to come back to when sound is turned on again.
    private float _music = 1f, _effects = 1f;

    protected override void Start()
    {
        offMark?.SetActive(IsOff);
    }

    private bool IsOff => AudioMixer.Of(Engine).MusicVolume <= 0f && AudioMixer.Of(Engine).EffectsVolume <= 0f;

    public void Toggle()
    {
        var mixer = AudioMixer.Of(Engine);
        if (IsOff)
        {
            mixer.MusicVolume = _music > 0 ? _music : 1f;
            mixer.EffectsVolume = _effects > 0 ? _effects : 1f;
        }
        else
        {
            _music = mixer.MusicVolume;
            _effects = mixer.EffectsVolume;
            mixer.MusicVolume = 0f;
            mixer.EffectsVolume = 0f;
        }
        offMark?.SetActive(IsOff);
    }
}
