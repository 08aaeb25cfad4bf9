/*
 * Exercises AudioSource and the AudioMixer behind it by stepping an engine and reading back play
 * state, position, voice count and mixed samples. NewSource builds the speaker and Frames moves it
 * on; a frame is worth 1/60 s of sound, so 30 frames are half a second however fast the test runs.
 * Clips have a constant level, so a sample of the mix is simply that level times the gains. Tests
 * that look at the mix or measure its cost set OutputEnabled first; the others go by timing alone.
 */
namespace Zarvo.Platform.Tests.Audio;

public class AudioSourceTests
{
    /// <summary>A clip of constant level: easy to see in the mix.</summary>
    private static AudioClip Flat(float seconds, float level = 0.5f)
    {
        var data = new float[(int)(seconds * SoundSynth.SampleRate)];
        Array.Fill(data, level);
        return new AudioClip("flat", data);
    }

    /// <summary>
    /// The object is created unborn so that the clip and flags are in place before Activate wakes
    /// the source; set later, playOnAwake would miss its moment.
    /// </summary>
    private static (Engine, AudioSource) NewSource(AudioClip clip, bool playOnAwake = false, bool loop = false)
    {
        var e = new Engine();
        var go = e.CreateUnborn("Speaker");
        var src = go.AddComponent<AudioSource>();
        src.clip = clip;
        src.playOnAwake = playOnAwake;
        src.loop = loop;
        e.Activate(go);
        return (e, src);
    }

    private static void Frames(Engine e, int n)
    {
        for (var i = 0; i < n; i++) e.Frame();
    }

    [Fact]
    public void APlayedClipPlaysForItsLengthAndALoopGoesOn()
    {
        var (e, src) = NewSource(Flat(0.5f));
        src.Play();
        Assert.True(src.isPlaying);
        // Half a second is 30 frames: the clip must still play after 29 and be over after 31. The
        // boundary frame itself is left unchecked.
        Frames(e, 29);
        Assert.True(src.isPlaying);
        Frames(e, 2);
        Assert.False(src.isPlaying);

        src.loop = true;
        src.Play();
        // 100 frames are about 1.67 s, more than three lengths of the clip.
        Frames(e, 100);
        Assert.True(src.isPlaying);
        src.Stop();
        Assert.False(src.isPlaying);
    }

    [Fact]
    public void PlayAfterPauseResumesWhereItWas()
    {
        var (e, src) = NewSource(Flat(2f));
        src.Play();
        Frames(e, 30);
        src.Pause();
        Assert.False(src.isPlaying);
        // These 30 frames pass while paused and must not count, so the position stays at 0.5 s and
        // reaches 1 s only after 30 more played ones.
        Frames(e, 30);
        Assert.Equal(0.5f, src.time, 2);
        src.Play();
        Assert.True(src.isPlaying);
        Frames(e, 30);
        Assert.Equal(1f, src.time, 2);
        src.Pause();
        src.UnPause();
        Assert.True(src.isPlaying);
    }

    [Fact]
    public void PlayOnAwakeStartsAndHidingStopsEverything()
    {
        var (e, src) = NewSource(Flat(2f), playOnAwake: true);
        Assert.True(src.isPlaying);
        src.PlayOneShot(Flat(1f));
        Assert.Equal(2, AudioMixer.Of(e).VoiceCount);
        src.GameObject.SetActive(false);
        e.Frame();
        Assert.False(src.isPlaying);
        Assert.Equal(0, AudioMixer.Of(e).VoiceCount);
        src.Play(); // a hidden source plays nothing
        Assert.False(src.isPlaying);
    }

    [Fact]
    public void SoundGoesOnWhileTheGameIsPaused()
    {
        var (e, src) = NewSource(Flat(2f));
        src.Play();
        // A time scale of 0 stops game time, yet 60 frames must still move the clip on by one
        // second.
        e.Time.TimeScale = 0;
        Frames(e, 60);
        Assert.Equal(1f, src.time, 2);
    }

    [Fact]
    public void TheMixHonoursVolumeMuteAndTheTwoSettings()
    {
        var (e, src) = NewSource(Flat(5f, 0.5f));
        var mixer = AudioMixer.Of(e);
        mixer.OutputEnabled = true;
        src.Play();
        e.Frame();
        Assert.Equal(735, mixer.FrameOutput.Length); // 44100 / 60
        Assert.Equal(0.5f * mixer.EffectsVolume, mixer.FrameOutput[100], 4);

        src.volume = 0.5f;
        mixer.EffectsVolume = 0.5f;
        e.Frame();
        // Clip level 0.5 × source volume 0.5 × effects volume 0.5 = 0.125.
        Assert.Equal(0.125f, mixer.FrameOutput[100], 4);

        src.group = AudioGroup.Music;
        mixer.MusicVolume = 0.2f;
        e.Frame();
        // In the music group only the music volume counts: 0.5 × 0.5 × 0.2 = 0.05, with the
        // effects volume left out.
        Assert.Equal(0.05f, mixer.FrameOutput[100], 4);

        src.mute = true;
        e.Frame();
        Assert.Equal(0f, mixer.FrameOutput[100]);

        // A one-shot over the muted music is still muted: mute is the source's.
        src.PlayOneShot(Flat(1f, 0.25f));
        e.Frame();
        Assert.Equal(0f, mixer.FrameOutput[100]);
        src.mute = false;
        e.Frame();
        // The shot adds its level times the source's volume and group volume, 0.25 × 0.5 × 0.2 =
        // 0.025, for 0.075 in all. Both voices ran on while muted.
        Assert.Equal(0.05f + 0.25f * 0.5f * 0.2f, mixer.FrameOutput[100], 4);
    }

    [Fact]
    public void OneShotsAllocateNothingOnceWarm()
    {
        var (e, src) = NewSource(Flat(0.05f));
        var shot = Flat(0.05f);
        AudioMixer.Of(e).OutputEnabled = true;
        // A shot lasts three frames, so these 20 frames already see voices overlap, end and start
        // again before anything is measured.
        for (var i = 0; i < 20; i++) { src.PlayOneShot(shot); e.Frame(); }
        var allocated = Allocations.Least(() =>
        {
            for (var i = 0; i < 200; i++) { src.PlayOneShot(shot); e.Frame(); }
        });
        // Any allocation per frame or per shot would be at least 24 bytes × 200; the runtime's own
        // work may add a few hundred bytes now and then.
        Assert.InRange(allocated, 0, 1024);
    }

    [Fact]
    public void SoundsEndingAndStartingAgainAllocateNothing()
    {
        var shot = Flat(0.1f);
        // Fresh mixers, each with a clip and a shot playing: the first time a voice ends counts too.
        // The first frames of a new engine (its first physics step) are run before measuring.
        var runs = new List<(Engine, AudioSource)>();
        for (var i = 0; i < 5; i++)
        {
            var (e, src) = NewSource(Flat(0.1f));
            AudioMixer.Of(e).OutputEnabled = true;
            src.Play();
            src.PlayOneShot(shot);
            Frames(e, 3);
            runs.Add((e, src));
        }
        var next = 0;
        void Pass()
        {
            var (e, src) = runs[next++];
            // The clips last six frames and three have already run, so these six carry both past
            // their end.
            Frames(e, 6); // both end
            Assert.False(src.isPlaying);
            src.Play();
            src.PlayOneShot(shot);
            Frames(e, 9);
            Assert.True(AudioMixer.Of(e).VoiceCount == 0);
        }
        // Each Pass uses up one of the five runs. This call takes the first, which leaves Least at
        // most four calls before the list runs out.
        Pass(); // every path run once
        Assert.Equal(0, Allocations.Least(Pass));
    }
}
