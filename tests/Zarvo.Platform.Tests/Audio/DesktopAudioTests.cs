/*
 * Tests DesktopAudio, which carries an engine's mix to a sound device, on the machine's own sound
 * system and on a FakeSoundQueue. Each test builds an engine with ToneScene, attaches a
 * DesktopAudio and then drives both through engine frames. The rule under test is that a missing,
 * refusing or lost device does not stop the game: output is switched off, one line is logged and
 * sounds keep their time. The fake records what is still alive, so the order of release can be
 * checked as well.
 */
using Zarvo.Desktop.Audio;

namespace Zarvo.Platform.Tests.Audio;

/// <summary>
/// Keeps these tests from running in parallel with other collections, as they share the machine's
/// sound system and one of them is paced by the clock.
/// </summary>
[CollectionDefinition("Sound device", DisableParallelization = true)]
public sealed class SoundDeviceCollection;

/// <summary>Uses the machine's real sound system (or its absence): CI runs it with ALSOFT_DRIVERS=null.</summary>
[Collection("Sound device")]
public class DesktopAudioTests
{
    private static (Engine Engine, AudioSource Source) ToneScene(bool loop = false)
    {
        var e = new Engine();
        var go = e.CreateUnborn("Music");
        var src = go.AddComponent<AudioSource>();
        src.loop = loop;
        src.clip = SoundSynth.Synthesize("tone", SoundRecipeReader.Parse("""{"voices":[{"wave":"sine","note":"A4","duration":0.3}]}""", "tone"));
        e.Activate(go);
        return (e, src);
    }

    /// <summary>The OpenAL null driver is a device that plays in real time into nothing.</summary>
    private static bool NullDriver => Environment.GetEnvironmentVariable("ALSOFT_DRIVERS") == "null";

    [Fact]
    public void TheGamePlaysOnWithOrWithoutASoundCardAndSaysSoAtMostOnce()
    {
        var (e, src) = ToneScene();
        using (var audio = new DesktopAudio(e))
        {
            for (var i = 0; i < 30; i++) e.Frame();
            Assert.False(src.isPlaying);
            // With the null driver a device is certain, so silence would be a failure. Elsewhere
            // either outcome is accepted, and the branches below check that log and mixer agree
            // with it.
            if (NullDriver) Assert.False(audio.Silent);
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
        // Disposing switches output off even if a device was playing until then.
        Assert.False(AudioMixer.Of(e).OutputEnabled);
    }

    [Fact]
    public void SteadyFramesWithSoundPlayingAllocateNothing()
    {
        var (e, src) = ToneScene(loop: true);
        using var audio = new DesktopAudio(e);
        // With no sound card there is nothing to measure and the test ends as passed. Under the
        // null driver it goes on, so that silence fails the next assertion.
        if (!NullDriver && audio.Silent) return;
        Assert.False(audio.Silent);
        src.Play();
        // Paced as the window paces them, so the card plays buffers and the ring turns over; and
        // with MonoGame's own per-frame sound update, as the window runs it.
        long bytes = 0;
        for (var i = 0; i < 150; i++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            Microsoft.Xna.Framework.FrameworkDispatcher.Update();
            e.Frame();
            // The first 30 frames warm up uncounted; the other 120 must add up to exactly zero
            // bytes. The counter covers this thread only, and the sleep lies outside the measured
            // stretch.
            if (i >= 30) bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            Thread.Sleep(16);
        }
        Assert.True(src.isPlaying);
        Assert.Equal(0, bytes);
    }

    /// <summary>
    /// The first two rows throw while opening, so no card ever exists; the third hands over a card
    /// that then refuses its buffers and must be cleaned up. A missing device has a line of its
    /// own, while other errors follow "Sound is off: ".
    /// </summary>
    public static TheoryData<string, Func<FakeSoundQueue>, string> Failures => new()
    {
        { "no device", () => throw new NoSoundDeviceException(), "No sound device found: the game runs silent" },
        { "no library", () => throw new SoundSystemException("no OpenAL library would load (tried libopenal.so)"), "Sound is off: no OpenAL library would load (tried libopenal.so)" },
        { "no buffers", () => new FakeSoundQueue { Refuse = nameof(FakeSoundQueue.CreateBuffers) }, "Sound is off: CreateBuffers: refused" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void ASoundSystemThatCannotStartLeavesTheGameSilentWithOneLine(string name, Func<FakeSoundQueue> open, string line)
    {
        _ = name;
        var (e, src) = ToneScene();
        FakeSoundQueue? card = null;
        // The lambda keeps the opened card for the checks after disposal; it stays null when open
        // throws.
        using (var audio = new DesktopAudio(e, () => card = open()))
        {
            src.Play();
            for (var i = 0; i < 30; i++) e.Frame();
            Assert.True(audio.Silent);
            Assert.False(AudioMixer.Of(e).OutputEnabled);
            Assert.Equal([line], e.Log.Lines);
            // The 30 frames are half a second, enough for the tone to end although nothing is
            // listening.
            Assert.False(src.isPlaying);
        }
        if (card is not null)
        {
            Assert.True(card.Disposed);
            Assert.False(card.ClosedBeforeItsSource);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ADeviceLostOrRefusingInPlayGoesSilentWithOneLineAndLetsGoOfIt(bool refuse)
    {
        var (e, src) = ToneScene(loop: true);
        var card = new FakeSoundQueue();
        using var audio = new DesktopAudio(e, () => card);
        src.Play();
        for (var i = 0; i < 10; i++)
        {
            e.Frame();
            // Playing one buffer a frame keeps the queue turning over, so the device is in steady
            // use when it fails.
            card.PlayOut(1);
        }
        Assert.False(audio.Silent);
        Assert.Empty(e.Log.Lines);

        // A refusal reaches DesktopAudio as an exception from Fill. Unplugging throws nothing: it
        // shows only in Connected turning false and the source having stopped.
        if (refuse) card.Refuse = nameof(FakeSoundQueue.Fill);
        else card.Unplug();
        for (var i = 0; i < 10; i++) e.Frame();

        Assert.True(audio.Silent);
        Assert.False(AudioMixer.Of(e).OutputEnabled);
        Assert.Equal([refuse ? "Sound is off: Fill: refused" : "The sound device was lost: the game runs silent"], e.Log.Lines);
        // The using has not ended yet, so the card must have been released at the failure itself
        // and not by the final Dispose.
        Assert.True(card.Disposed);
        Assert.False(card.ClosedBeforeItsSource);
        Assert.True(src.isPlaying);
    }

    [Fact]
    public void ClosingReleasesTheSourceBeforeTheDevice()
    {
        var (e, src) = ToneScene(loop: true);
        var card = new FakeSoundQueue();
        var audio = new DesktopAudio(e, () => card);
        src.Play();
        for (var i = 0; i < 5; i++) e.Frame();
        // The card has to be playing here for the test to mean anything: the fake refuses to
        // detach a playing source or delete queued buffers, so Dispose must stop and empty it
        // first.
        Assert.True(card.Playing);

        audio.Dispose();
        Assert.False(card.SourceAlive);
        Assert.Equal(0, card.BuffersAlive);
        Assert.True(card.Disposed);
        Assert.False(card.ClosedBeforeItsSource);
        // A frame after closing must run without the card and must not switch output back on.
        e.Frame();
        Assert.False(AudioMixer.Of(e).OutputEnabled);
    }
}
