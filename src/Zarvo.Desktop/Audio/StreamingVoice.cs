namespace Zarvo.Desktop.Audio;

/// <summary>
/// One streaming source fed a frame of samples at a time from a small fixed ring of buffers:
/// the buffers the source has played are taken off its queue and filled again, so a running
/// game makes no new buffers and allocates nothing per frame.
/// </summary>
internal sealed class StreamingVoice : IDisposable
{
    /// <summary>Frames queued beyond this (about 0.1 s) are dropped: the game is running ahead of real time.</summary>
    public const int MaxQueuedBuffers = 6;

    /// <summary>The most ever queued (a full queue's worth, plus the silence put in front after running dry), and one spare.</summary>
    public const int RingSize = MaxQueuedBuffers + 2;

    private readonly ISoundQueue _queue;
    private readonly int _rate;
    private readonly uint _source;
    private readonly uint[] _buffers = new uint[RingSize];
    private readonly uint[] _free = new uint[RingSize];
    private int _freeCount;
    private short[] _pcm = new short[2048];
    private bool _started;
    private bool _disposed;

    public StreamingVoice(ISoundQueue queue, int rate)
    {
        _queue = queue;
        _rate = rate;
        _source = queue.CreateSource();
        try
        {
            queue.CreateBuffers(_buffers);
        }
        catch (SoundSystemException)
        {
            queue.DeleteSource(_source);
            throw;
        }
        _buffers.CopyTo(_free, 0);
        _freeCount = RingSize;
    }

    /// <summary>Queues one frame's samples (-1 to 1), unless the queue is full or the device has gone.</summary>
    public SubmitResult Submit(ReadOnlySpan<float> samples)
    {
        if (samples.Length == 0) return SubmitResult.Queued;
        for (var n = _queue.Processed(_source); n > 0; n--) _free[_freeCount++] = _queue.Unqueue(_source);
        var pending = _queue.Queued(_source);
        if (pending >= MaxQueuedBuffers) return SubmitResult.Dropped;

        // Played out, the source stops; queuing more does not start it again.
        var playing = _queue.IsPlaying(_source);
        // A device that has gone stops its sources, so only a stopped one needs the question.
        if (_started && !playing && !_queue.Connected) return SubmitResult.DeviceLost;
        var ranDry = pending == 0 && _started;
        if (_freeCount < (ranDry ? 2 : 1)) return SubmitResult.Dropped;

        if (_pcm.Length < samples.Length) _pcm = new short[Math.Max(samples.Length, _pcm.Length * 2)];
        if (ranDry)
        {
            // A slow frame: a frame of silence goes in front, so one late frame does not starve it again.
            Array.Clear(_pcm, 0, samples.Length);
            var silence = TakeFree();
            _queue.Fill(silence, _pcm, samples.Length, _rate);
            _queue.Queue(_source, silence);
        }
        Convert(samples, _pcm);
        var buffer = TakeFree();
        _queue.Fill(buffer, _pcm, samples.Length, _rate);
        _queue.Queue(_source, buffer);
        if (!playing) _queue.Play(_source);
        _started = true;
        return SubmitResult.Queued;
    }

    private uint TakeFree() => _free[--_freeCount];

    /// <summary>Mix samples to 16-bit PCM.</summary>
    internal static void Convert(ReadOnlySpan<float> samples, short[] pcm)
    {
        for (var i = 0; i < samples.Length; i++)
            pcm[i] = (short)Math.Clamp((int)MathF.Round(samples[i] * 32767f), short.MinValue, short.MaxValue);
    }

    /// <summary>Stops the source, then deletes its buffers (taken off it first: queued ones cannot go) and the source.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _queue.Stop(_source);
        _queue.Detach(_source);
        _queue.DeleteBuffers(_buffers);
        _queue.DeleteSource(_source);
    }
}

internal enum SubmitResult
{
    Queued,
    /// <summary>The queue is full: the game runs ahead of the sound card.</summary>
    Dropped,
    DeviceLost,
}
