using Zarvo.Desktop.Audio;

namespace Zarvo.Platform.Tests.Audio;

/// <summary>
/// A sound card in memory that refuses what OpenAL refuses: refilling or deleting a queued
/// buffer, emptying a playing source's queue, taking off a buffer not yet played. The card
/// plays only when told (<see cref="PlayOut"/>); a source that plays its whole queue stops.
/// </summary>
public sealed class FakeSoundQueue : ISoundQueue
{
    private const uint SourceId = 7;
    private readonly Dictionary<uint, short[]> _buffers = [];
    private readonly List<uint> _queue = [];
    private int _processed;
    private uint _nextBuffer = 100;
    private bool _sourceAlive;
    private bool _playing;

    /// <summary>Every sample the card has played, in order.</summary>
    public List<short> Played { get; } = [];
    public int BuffersMade { get; private set; }
    public int Plays { get; private set; }
    public bool Disposed { get; private set; }
    public bool ClosedBeforeItsSource { get; private set; }
    public bool SourceAlive => _sourceAlive;
    public int BuffersAlive => _buffers.Count;
    public bool Playing => _playing;
    public int Unplayed => _queue.Count - _processed;

    /// <summary>A call (by its name here) that the sound system refuses.</summary>
    public string? Refuse { get; set; }

    public bool Connected { get; private set; } = true;

    /// <summary>The device goes away: like OpenAL, every source stops.</summary>
    public void Unplug()
    {
        Connected = false;
        Stop(SourceId);
    }

    /// <summary>The card plays up to <paramref name="buffers"/> queued buffers.</summary>
    public void PlayOut(int buffers)
    {
        for (var i = 0; i < buffers && _playing && _processed < _queue.Count; i++)
            Played.AddRange(_buffers[_queue[_processed++]]);
        if (_processed == _queue.Count) _playing = false;
    }

    private void Call(string name, bool ok = true, string why = "refused")
    {
        if (Refuse == name) throw new SoundSystemException($"{name}: refused");
        if (!ok) throw new SoundSystemException($"{name}: {why}");
    }

    public uint CreateSource()
    {
        Call(nameof(CreateSource), !_sourceAlive, "one source only");
        _sourceAlive = true;
        return SourceId;
    }

    public void CreateBuffers(uint[] ids)
    {
        Call(nameof(CreateBuffers));
        for (var i = 0; i < ids.Length; i++)
        {
            ids[i] = _nextBuffer++;
            _buffers[ids[i]] = [];
            BuffersMade++;
        }
    }

    public void Fill(uint buffer, short[] samples, int count, int rate)
    {
        Call(nameof(Fill), _buffers.ContainsKey(buffer) && !_queue.Contains(buffer), "no such buffer, or it is queued");
        Assert.Equal(AudioMixer.OutputRate, rate);
        _buffers[buffer] = samples[..count];
    }

    public void Queue(uint source, uint buffer)
    {
        Call(nameof(Queue), source == SourceId && _sourceAlive && _buffers.ContainsKey(buffer) && !_queue.Contains(buffer), "bad source or buffer");
        _queue.Add(buffer);
    }

    public int Processed(uint source) => _processed;

    public uint Unqueue(uint source)
    {
        Call(nameof(Unqueue), _processed > 0, "nothing played");
        var b = _queue[0];
        _queue.RemoveAt(0);
        _processed--;
        return b;
    }

    public int Queued(uint source) => _queue.Count;

    public bool IsPlaying(uint source) => _playing;

    public void Play(uint source)
    {
        Call(nameof(Play), _sourceAlive);
        Plays++;
        // Started again, the source plays its queue from the first buffer it has not played.
        _playing = Connected && Unplayed > 0;
    }

    public void Stop(uint source)
    {
        Call(nameof(Stop));
        _playing = false;
        _processed = _queue.Count;
    }

    public void Detach(uint source)
    {
        Call(nameof(Detach), !_playing, "source is playing");
        _queue.Clear();
        _processed = 0;
    }

    public void DeleteBuffers(uint[] ids)
    {
        Call(nameof(DeleteBuffers), !ids.Any(_queue.Contains), "a buffer is queued");
        foreach (var id in ids) _buffers.Remove(id);
    }

    public void DeleteSource(uint source)
    {
        Call(nameof(DeleteSource), _sourceAlive);
        _sourceAlive = false;
    }

    public void Dispose()
    {
        ClosedBeforeItsSource |= _sourceAlive;
        Disposed = true;
    }
}
