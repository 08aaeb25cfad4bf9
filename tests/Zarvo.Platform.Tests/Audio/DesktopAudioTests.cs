using Zarvo.Desktop.Audio;

namespace Zarvo.Platform.Tests.Audio;

[CollectionDefinition("Sound device", DisableParallelization = true)]
public sealed class SoundDeviceCollection;

/// <summary>Uses the machine's real sound system (or its absence): CI runs it with ALSOFT_DRIVERS=null.</summary>
[Collection("Sound device")]
public class DesktopAudioTests
{
    [Fact]
    public void TheGamePlaysOnWithOrWithoutASoundCardAndSaysSoAtMostOnce()
    {
        var e = new Engine();
        var go = e.CreateUnborn("Music");
        var src = go.AddComponent<AudioSource>();
        src.clip = SoundSynth.Synthesize("tone", SoundRecipeReader.Parse("""{"voices":[{"wave":"sine","note":"A4","duration":0.3}]}""", "tone"));
        e.Activate(go);
        using (var audio = new DesktopAudio(e))
        {
            for (var i = 0; i < 30; i++) e.Frame();
            Assert.False(src.isPlaying);
            if (audio.Silent)
            {
                Assert.Single(e.Log.Lines);
                Assert.False(AudioMixer.Of(e).OutputEnabled);
            }
            else
            {
                Assert.Empty(e.Log.Lines);
                Assert.Equal(735, AudioMixer.Of(e).FrameOutput.Length);
            }
        }
        Assert.False(AudioMixer.Of(e).OutputEnabled);
    }
}
