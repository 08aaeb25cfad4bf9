/*
 * Checks that one LevelSoundToggle press sets both mixer volumes to zero and the next brings them
 * back, with the mark active only while the sound is off. The button is built unborn so that
 * offMark is set before activation, and one frame runs before the first press.
 */
using Zarvo.Game.Hero;
using Zarvo.Platform;

namespace Zarvo.Game.Tests.Hero;

public class LevelSoundToggleTests
{
    [Fact]
    public void TheSwitchSilencesMusicAndEffectsAndBringsTheirVolumesBack()
    {
        var engine = new Engine();
        var mixer = AudioMixer.Of(engine);
        mixer.MusicVolume = 0.6f;
        mixer.EffectsVolume = 0.8f;
        var button = engine.CreateUnborn("SoundButton");
        var mark = engine.CreateUnborn("Off", button.Transform);
        var toggle = button.AddComponent<LevelSoundToggle>();
        toggle.offMark = mark;
        engine.Activate(button);
        engine.Frame();
        Assert.False(mark.ActiveSelf);

        toggle.Toggle();
        Assert.Equal(0f, mixer.MusicVolume);
        Assert.Equal(0f, mixer.EffectsVolume);
        Assert.True(mark.ActiveSelf);

        toggle.Toggle();
        Assert.Equal(0.6f, mixer.MusicVolume);
        Assert.Equal(0.8f, mixer.EffectsVolume);
        Assert.False(mark.ActiveSelf);
    }
}
