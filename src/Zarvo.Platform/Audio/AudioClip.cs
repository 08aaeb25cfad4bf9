namespace Zarvo.Platform;

/// <summary>
/// A sound: mono samples from -1 to 1 at <see cref="frequency"/> samples a second. The game's clips
/// are synthesised from recipes (content/sounds/NAME.json, see <see cref="SoundRecipe"/>).
/// </summary>
public sealed class AudioClip
{
    private readonly float[] _samples;

    public AudioClip(string name, float[] samples, int frequency = SoundSynth.SampleRate)
    {
        if (frequency <= 0) throw new ArgumentOutOfRangeException(nameof(frequency), "A clip needs a positive sample rate.");
        this.name = name;
        _samples = samples;
        this.frequency = frequency;
    }

    public string name { get; }

    /// <summary>Samples a second.</summary>
    public int frequency { get; }

    /// <summary>Number of samples.</summary>
    public int samples => _samples.Length;

    /// <summary>Length in seconds.</summary>
    public float length => _samples.Length / (float)frequency;

    public ReadOnlySpan<float> Data => _samples;

    /// <summary>The recipe asked for a seamless loop (music): its end runs straight into its start.</summary>
    public bool IsSeamlessLoop { get; init; }

    public override string ToString() => name;
}
