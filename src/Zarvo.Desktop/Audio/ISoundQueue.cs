namespace Zarvo.Desktop.Audio;

/// <summary>
/// The few calls a streaming voice makes on the sound system: one source fed a queue of sample
/// buffers. OpenAL answers them on the sound card; tests answer them with a fake. A call the
/// sound system refuses throws <see cref="SoundSystemException"/>.
/// </summary>
internal interface ISoundQueue : IDisposable
{
    uint CreateSource();

    void CreateBuffers(uint[] ids);

    /// <summary>Copies the first <paramref name="count"/> samples (16-bit mono at <paramref name="rate"/>) into a buffer.</summary>
    void Fill(uint buffer, short[] samples, int count, int rate);

    void Queue(uint source, uint buffer);

    /// <summary>How many queued buffers the source has played through.</summary>
    int Processed(uint source);

    /// <summary>Takes the oldest played buffer off the source's queue.</summary>
    uint Unqueue(uint source);

    /// <summary>How many buffers are on the source's queue, played or not.</summary>
    int Queued(uint source);

    bool IsPlaying(uint source);

    void Play(uint source);

    void Stop(uint source);

    /// <summary>Empties the source's queue (it must be stopped), so its buffers can be deleted.</summary>
    void Detach(uint source);

    void DeleteBuffers(uint[] ids);

    void DeleteSource(uint source);

    /// <summary>False once the sound device has gone (unplugged, or its server stopped).</summary>
    bool Connected { get; }
}

/// <summary>The sound system refused a call or could not start.</summary>
internal sealed class SoundSystemException(string message) : Exception(message);
