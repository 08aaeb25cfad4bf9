namespace Zarvo.Platform;

/// <summary>
/// A sound: mono samples from -1 to 1 at <see cref="frequency"/> samples a second. The game's clips
/// are synthesised from recipes (content/sounds/NAME.json, see <see cref="SoundRecipe"/>). A clip
/// from a recipe knows its length at once and makes its samples only when something is to be
/// heard: a headless run never synthesises, and the window makes them off the game thread.
/// </summary>
public sealed class AudioClip
{
    private float[]? _samples;
    private readonly int _count;
    private readonly Func<float[]>? _make;
    private readonly object _gate = new();
    private Task<float[]>? _making;

    public AudioClip(string name, float[] samples, int frequency = SoundSynth.SampleRate)
    {
        if (frequency <= 0) throw new ArgumentOutOfRangeException(nameof(frequency), "A clip needs a positive sample rate.");
        this.name = name;
        _samples = samples;
        _count = samples.Length;
        this.frequency = frequency;
    }

    /// <summary>A clip of <paramref name="sampleCount"/> samples that <paramref name="make"/> makes when they are first needed.</summary>
    public AudioClip(string name, int sampleCount, Func<float[]> make, int frequency = SoundSynth.SampleRate)
    {
        if (frequency <= 0) throw new ArgumentOutOfRangeException(nameof(frequency), "A clip needs a positive sample rate.");
        ArgumentOutOfRangeException.ThrowIfNegative(sampleCount);
        this.name = name;
        _count = sampleCount;
        _make = make;
        this.frequency = frequency;
    }

    public string name { get; }

    /// <summary>Samples a second.</summary>
    public int frequency { get; }

    /// <summary>Number of samples.</summary>
    public int samples => _count;

    /// <summary>Length in seconds.</summary>
    public float length => _count / (float)frequency;

    /// <summary>The samples, made now (waiting for a worker already making them) if they are not yet there.</summary>
    public ReadOnlySpan<float> Data => Samples();

    /// <summary>Whether the samples are there without waiting.</summary>
    public bool IsReady => TryGetReady(out _);

    /// <summary>The recipe asked for a seamless loop (music): its end runs straight into its start.</summary>
    public bool IsSeamlessLoop { get; init; }

    /// <summary>Starts making the samples on a worker thread, so that the game thread never waits for them.</summary>
    public void Prepare()
    {
        if (Volatile.Read(ref _samples) is not null || _make is null) return;
        lock (_gate)
        {
            if (_samples is null) _making ??= Task.Run(_make);
        }
    }

    /// <summary>The samples if they are made; false while a worker is still at them (or nobody started).</summary>
    internal bool TryGetReady(out float[] samples)
    {
        var s = Volatile.Read(ref _samples);
        if (s is null && _making is { IsCompleted: true })
        {
            Samples();
            s = _samples;
        }
        samples = s!;
        return s is not null;
    }

    private float[] Samples()
    {
        if (Volatile.Read(ref _samples) is { } ready) return ready;
        lock (_gate)
        {
            if (_samples is null)
            {
                var made = _making is { } t ? t.GetAwaiter().GetResult() : _make!();
                if (made.Length != _count) throw new InvalidOperationException($"sound '{name}': made {made.Length} samples, expected {_count}");
                Volatile.Write(ref _samples, made);
                _making = null;
            }
            return _samples;
        }
    }

    public override string ToString() => name;
}
