/*
 * Drives a StreamingVoice against a fake sound card and checks what is heard, how many buffers are
 * made and what is left alive at the end. A test submits numbered frames, lets the card play some
 * with PlayOut, then compares card.Played with the levels Heard expects. Playback moves when a
 * test calls PlayOut, so a queue that keeps up, fills or runs dry is set up by the order of calls,
 * without real time.
 */
using Zarvo.Desktop.Audio;

namespace Zarvo.Platform.Tests.Audio;

public class StreamingVoiceTests
{
    private const int FrameSamples = 735;

    /// <summary>Frame k is a flat level of its own, so the played samples tell which frames were heard, in what order.</summary>
    private static float[] Frame(int k) => Enumerable.Repeat((k % 50 + 1) / 64f, FrameSamples).ToArray();

    /// <summary>
    /// Builds the expected samples with the voice's own Convert, so these tests check order and
    /// gaps, while the rounding has a test of its own. A negative number stands for a frame of
    /// silence; Frame's lowest level is 1/64, so silence can't be mistaken for a frame. The one
    /// array can be reused because its samples are yielded by value before the next frame
    /// overwrites it.
    /// </summary>
    private static IEnumerable<short> Heard(params int[] frames)
    {
        var pcm = new short[FrameSamples];
        foreach (var k in frames)
        {
            if (k < 0) Array.Clear(pcm);
            else StreamingVoice.Convert(Frame(k), pcm);
            foreach (var s in pcm) yield return s;
        }
    }

    [Fact]
    public void AKeptUpStreamPlaysEveryFrameInOrderThroughTheSameFewBuffers()
    {
        var card = new FakeSoundQueue();
        var voice = new StreamingVoice(card, AudioMixer.OutputRate);
        // A few frames of latency, then the card plays one frame for each the game makes.
        for (var k = 0; k < 3; k++) Assert.Equal(SubmitResult.Queued, voice.Submit(Frame(k)));
        // Three frames are queued before this loop, and a round plays one and adds one, so the
        // queue falls to two and never runs empty. That is why a single Play is expected over 400
        // frames.
        for (var k = 3; k < 400; k++)
        {
            card.PlayOut(1);
            Assert.Equal(SubmitResult.Queued, voice.Submit(Frame(k)));
        }
        card.PlayOut(3);

        Assert.Equal(Heard(Enumerable.Range(0, 400).ToArray()), card.Played);
        Assert.Equal(StreamingVoice.RingSize, card.BuffersMade);
        Assert.Equal(1, card.Plays);
    }

    [Fact]
    public void AGameAheadOfTheCardDropsFramesBeyondTheQueueAndKeepsPlaying()
    {
        var card = new FakeSoundQueue();
        var voice = new StreamingVoice(card, AudioMixer.OutputRate);
        // ToList runs the submits here, once; a lazy Select would submit the frames again each
        // time the results were enumerated.
        var results = Enumerable.Range(0, 10).Select(k => voice.Submit(Frame(k))).ToList();

        Assert.Equal(StreamingVoice.MaxQueuedBuffers, results.Count(r => r == SubmitResult.Queued));
        Assert.All(results.Skip(StreamingVoice.MaxQueuedBuffers), r => Assert.Equal(SubmitResult.Dropped, r));
        Assert.True(card.Playing);
        // Played out, room again: the frame after is queued, with no silence in front (it never ran dry).
        card.PlayOut(2);
        Assert.Equal(SubmitResult.Queued, voice.Submit(Frame(20)));
        card.PlayOut(10);
        // Frames 0 to 5 were accepted and 6 to 9 dropped for good; frame 20 follows 5 directly.
        Assert.Equal(Heard(0, 1, 2, 3, 4, 5, 20), card.Played);
    }

    [Fact]
    public void ASourceThatRanDryIsStartedAgainWithAFrameOfSilenceInFront()
    {
        var card = new FakeSoundQueue();
        var voice = new StreamingVoice(card, AudioMixer.OutputRate);
        voice.Submit(Frame(0));
        voice.Submit(Frame(1));
        // Asking for five frames when two are queued empties the queue, which stops the source.
        card.PlayOut(5);
        Assert.False(card.Playing);

        Assert.Equal(SubmitResult.Queued, voice.Submit(Frame(2)));
        Assert.True(card.Playing);
        Assert.Equal(2, card.Plays);
        voice.Submit(Frame(3));
        card.PlayOut(5);
        Assert.Equal(Heard(0, 1, -1, 2, 3), card.Played);
        // The silent frame goes through the ring as well, so a restart makes no extra buffer.
        Assert.Equal(StreamingVoice.RingSize, card.BuffersMade);
    }

    [Fact]
    public void AGoneDeviceIsToldApartFromARunDryQueue()
    {
        var card = new FakeSoundQueue();
        var voice = new StreamingVoice(card, AudioMixer.OutputRate);
        voice.Submit(Frame(0));
        card.PlayOut(1);
        voice.Submit(Frame(1));
        card.Unplug();
        card.PlayOut(1);

        Assert.Equal(SubmitResult.DeviceLost, voice.Submit(Frame(2)));
        voice.Dispose();
        Assert.False(card.SourceAlive);
        Assert.Equal(0, card.BuffersAlive);
    }

    [Theory]
    [InlineData(1, 3)] // stopped mid-queue, a buffer still queued
    [InlineData(3, 3)] // run dry
    [InlineData(0, 4)] // nothing played yet
    public void ClosingStopsTheSourceThenDeletesItsBuffersAndTheSource(int played, int queued)
    {
        var card = new FakeSoundQueue();
        var voice = new StreamingVoice(card, AudioMixer.OutputRate);
        for (var k = 0; k < queued; k++) voice.Submit(Frame(k));
        card.PlayOut(played);

        voice.Dispose();
        // Disposing twice must do no harm.
        voice.Dispose();
        Assert.False(card.SourceAlive);
        Assert.Equal(0, card.BuffersAlive);
    }

    [Fact]
    public void ASourceWhoseBuffersCannotBeMadeIsDeletedAgain()
    {
        // The constructor throws, so the caller gets no voice to dispose; the constructor itself
        // has to delete the source it had already made.
        var card = new FakeSoundQueue { Refuse = nameof(FakeSoundQueue.CreateBuffers) };
        Assert.Throws<SoundSystemException>(() => new StreamingVoice(card, AudioMixer.OutputRate));
        Assert.False(card.SourceAlive);
    }

    [Theory]
    [InlineData(0f, 0)]
    [InlineData(0.5f, 16384)]
    [InlineData(-0.25f, -8192)]
    [InlineData(1f, 32767)]
    [InlineData(-1f, -32767)]
    // Past full scale (the mixer clamps, but a sample must never wrap round into a click).
    [InlineData(1.01f, 32767)]
    [InlineData(-1.5f, -32768)]
    public void SamplesBecomeSixteenBitLevelsThatNeverWrap(float sample, short level)
    {
        // The levels fit a scale of 32767 with rounding: 0.5 gives 16383.5 and becomes 16384,
        // -0.25 gives -8191.75 and becomes -8192.
        var pcm = new short[1];
        StreamingVoice.Convert([sample], pcm);
        Assert.Equal(level, pcm[0]);
    }
}
