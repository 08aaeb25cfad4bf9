namespace Zarvo.Platform;

/// <summary>
/// How a sound is made, read from content/sounds/NAME.json by <see cref="SoundRecipeReader"/>: a list
/// of voices mixed together. A voice is either one tone (start, duration, frequency with an
/// optional slide) or a sequence of notes at the recipe's tempo. See docs/sound-recipes.md.
/// </summary>
public sealed class SoundRecipe
{
    public float Volume = 1f;

    /// <summary>A seamless loop: sound running past the end wraps round to the start.</summary>
    public bool Loop;

    /// <summary>Beats per minute, for voices with notes.</summary>
    public float Tempo = 120f;

    /// <summary>Length in beats of a loop; 0 = the end of the longest voice.</summary>
    public float LengthBeats;

    public List<SoundVoice> Voices = new();
}

public enum Waveform { Sine, Square, Triangle, Saw, Noise }

public enum SlideCurve { Exponential, Linear }

/// <summary>One voice of a <see cref="SoundRecipe"/>.</summary>
public sealed class SoundVoice
{
    public Waveform Wave = Waveform.Square;
    public float Duty = 0.5f;
    public float Volume = 1f;

    /// <summary>Seconds from the start of the clip (tones only).</summary>
    public float Start;

    /// <summary>Seconds the tone is held before its release (tones only).</summary>
    public float Duration = 0.1f;

    /// <summary>Hz; for noise, how often a new random value is drawn (0 = every sample).</summary>
    public float Frequency = 440f;

    /// <summary>Hz reached at the end of <see cref="Duration"/>; NaN = no slide.</summary>
    public float FrequencyEnd = float.NaN;

    public SlideCurve Slide = SlideCurve.Exponential;

    public float Attack = 0.005f;
    public float Decay = 0.05f;
    public float Sustain = 0.7f;
    public float Release = 0.05f;

    public float VibratoRate;

    /// <summary>Semitones.</summary>
    public float VibratoDepth;

    /// <summary>Semitone offsets stepped through at <see cref="ArpeggioRate"/> steps a second.</summary>
    public float[] Arpeggio = Array.Empty<float>();
    public float ArpeggioRate = 20f;

    /// <summary>One-pole low-pass cutoff in Hz (0 = none), sliding to <see cref="LowpassEnd"/> over the voice.</summary>
    public float Lowpass;
    public float LowpassEnd = float.NaN;

    public int Seed = 1;

    /// <summary>A note sequence (with the recipe's tempo) instead of one tone; null for a tone.</summary>
    public List<SoundNote>? Notes;

    /// <summary>Fraction of each note's length that it is held.</summary>
    public float Gate = 0.85f;
}

/// <summary>A note of a sequence: a frequency (0 = rest) and a length in beats.</summary>
public readonly record struct SoundNote(float Frequency, float Beats);
