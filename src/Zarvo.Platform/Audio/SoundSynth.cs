/*
 * Renders a recipe by adding its voices into one float buffer at SampleRate. LengthSeconds fixes
 * the clip's length first, Render allocates the buffer from it, and RenderTone then adds one tone
 * at a time: a single one for a plain voice, or one per sounding note. Recipe volume and clamping
 * come last, on the finished mix. For a looping recipe, whatever runs past the end is wrapped
 * round to the start, so release tails overlap the beginning of the next pass.
 */
namespace Zarvo.Platform;

/// <summary>
/// Turns a <see cref="SoundRecipe"/> into samples: each voice is an oscillator (sine, square,
/// triangle, saw or sample-and-hold noise) with an attack-decay-sustain-release envelope, a pitch
/// slide, vibrato and arpeggio, through an optional sweeping low-pass. Pure managed code and
/// deterministic (noise comes from a seeded generator), so clips are the same on every machine.
/// </summary>
public static class SoundSynth
{
    public const int SampleRate = 44100;

    /// <summary>How long the recipe's clip is, in seconds.</summary>
    public static float LengthSeconds(SoundRecipe r)
    {
        var loopEnd = 0f;
        var tailEnd = 0f;
        // Seconds per beat: tempo 120 gives 0.5 s. The tempo must not be zero.
        var beat = 60f / r.Tempo;
        foreach (var v in r.Voices)
        {
            float end;
            if (v.Notes is null) end = v.Start + v.Duration;
            else
            {
                end = 0f;
                foreach (var n in v.Notes) end += n.Beats * beat;
            }
            loopEnd = MathF.Max(loopEnd, end);
            tailEnd = MathF.Max(tailEnd, end + v.Release);
        }
        // A loop leaves out the release tails because RenderTone wraps them to the start; counting
        // them would put a gap before each repeat. A clip played once must be long enough for the
        // last tail.
        if (r.Loop) return r.LengthBeats > 0 ? r.LengthBeats * beat : loopEnd;
        return tailEnd;
    }

    /// <summary>How many samples the recipe's clip has.</summary>
    public static int SampleCount(SoundRecipe r) => Math.Max(1, (int)MathF.Round(LengthSeconds(r) * SampleRate));

    public static AudioClip Synthesize(string name, SoundRecipe recipe) =>
        new(name, Render(recipe)) { IsSeamlessLoop = recipe.Loop };

    /// <summary>The recipe's samples.</summary>
    public static float[] Render(SoundRecipe recipe)
    {
        var buffer = new float[SampleCount(recipe)];
        var beat = 60f / recipe.Tempo;
        foreach (var v in recipe.Voices)
        {
            // One generator per voice, passed on by ref. It is a struct, so passing it by value
            // would make every note of a noise voice start with the same random values.
            var rng = new NoiseSource(v.Seed);
            if (v.Notes is null)
            {
                // NaN marks an end frequency that was not set, which means no slide.
                var end = float.IsNaN(v.FrequencyEnd) ? v.Frequency : v.FrequencyEnd;
                RenderTone(buffer, recipe.Loop, v, (int)MathF.Round(v.Start * SampleRate), v.Duration, v.Frequency, end, ref rng);
                continue;
            }
            var t = 0f;
            foreach (var n in v.Notes)
            {
                // The gate shortens only the time a note is held; the next note still starts a
                // full length later. At 0.5 s per beat, a one-beat note with gate 0.8 is held for
                // 0.4 s.
                var len = n.Beats * beat;
                if (n.Frequency > 0)
                    RenderTone(buffer, recipe.Loop, v, (int)MathF.Round(t * SampleRate), len * v.Gate, n.Frequency, n.Frequency, ref rng);
                t += len;
            }
        }
        // The volume is applied before the clamp, so a loud mix can be brought back into range: a
        // sum of 1.6 at volume 0.5 becomes 0.8 and is not cut.
        for (var i = 0; i < buffer.Length; i++) buffer[i] = Math.Clamp(buffer[i] * recipe.Volume, -1f, 1f);
        return buffer;
    }

    /// <summary>
    /// Adds one tone to the buffer, held for hold seconds and then released, sliding from f0 to f1.
    /// Phase, filter and envelope start afresh for each call; only rng carries over.
    /// </summary>
    private static void RenderTone(float[] buffer, bool wrap, SoundVoice v, int startSample, float hold, float f0, float f1, ref NoiseSource rng)
    {
        var total = hold + v.Release;
        var count = (int)MathF.Ceiling(total * SampleRate);
        var phase = 0.0;
        var held = 0f;
        var filtered = 0f;
        var hasFilter = v.Lowpass > 0;
        var cutEnd = float.IsNaN(v.LowpassEnd) ? v.Lowpass : v.LowpassEnd;
        // The release starts from the level actually reached, so a tone let go during its attack
        // does not jump. With attack 0.2 and hold 0.1 the release falls from 0.5.
        var releaseFrom = Envelope(v, hold, hold);
        for (var i = 0; i < count; i++)
        {
            var t = i / (float)SampleRate;
            var env = t < hold ? Envelope(v, t, hold) : v.Release <= 0 ? 0f : releaseFrom * (1f - (t - hold) / v.Release);
            // The level is also zero on the first sample of an attack, so silence ends the tone
            // only after the hold.
            if (env <= 0f && t >= hold) break;

            // Progress of the slide over the held time; it stays at 1 during the release, which
            // keeps the final pitch.
            var u = hold <= 0 ? 1f : Math.Min(t / hold, 1f);
            // Halfway from 440 to 880 Hz the linear slide is at 660 and the exponential one at
            // about 622, half an octave up. A ratio needs both ends above zero, so otherwise the
            // linear form is used.
            var f = f0 == f1 ? f0
                : v.Slide == SlideCurve.Linear || f0 <= 0 || f1 <= 0 ? f0 + (f1 - f0) * u
                : f0 * MathF.Pow(f1 / f0, u);
            if (v.VibratoDepth > 0 && v.VibratoRate > 0) f *= MathF.Pow(2f, v.VibratoDepth * MathF.Sin(2f * MathF.PI * v.VibratoRate * t) / 12f);
            // Steps through the offsets in turn: with [0, 4, 7] at rate 10, t = 0.25 picks index 2
            // and t = 0.35 is back at index 0.
            if (v.Arpeggio.Length > 0) f *= MathF.Pow(2f, v.Arpeggio[(int)(t * v.ArpeggioRate) % v.Arpeggio.Length] / 12f);

            var previous = phase;
            // Phase is accumulated rather than computed from t, so a changing frequency bends the
            // wave without clicks. Math.Floor removes all whole cycles, as a high pitch raised by
            // an arpeggio can pass several in one sample.
            phase += f / SampleRate;
            phase -= Math.Floor(phase);
            var p = (float)phase;
            float s;
            switch (v.Wave)
            {
                case Waveform.Sine: s = MathF.Sin(2f * MathF.PI * p); break;
                case Waveform.Square: s = p < v.Duty ? 1f : -1f; break;
                case Waveform.Triangle: s = 4f * MathF.Abs(p - 0.5f) - 1f; break;
                case Waveform.Saw: s = 2f * p - 1f; break;
                default:
                    // Sample and hold: a new random value each cycle (every sample without a frequency).
                    if (f <= 0 || phase < previous || i == 0) held = rng.Next();
                    s = held;
                    break;
            }
            if (hasFilter)
            {
                var cut = v.Lowpass + (cutEnd - v.Lowpass) * Math.Min(t / MathF.Max(total, 1e-6f), 1f);
                // Smoothing factor of a one-pole low-pass: a 1000 Hz cutoff gives about 0.13, so
                // the output moves 13% of the way to the input per sample. The cutoff sweeps over
                // hold and release together, unlike the pitch.
                var a = 1f - MathF.Exp(-2f * MathF.PI * cut / SampleRate);
                filtered += a * (s - filtered);
                s = filtered;
            }
            var index = startSample + i;
            if (index >= buffer.Length)
            {
                if (!wrap) break;
                index %= buffer.Length;
            }
            buffer[index] += s * env * v.Volume;
        }
    }

    /// <summary>Attack, decay and sustain while held (t from 0 to hold).</summary>
    private static float Envelope(SoundVoice v, float t, float hold)
    {
        // Rises from 0 to 1, falls to the sustain level, then stays. With attack 0.1, decay 0.2
        // and sustain 0.5, t = 0.2 is halfway through the decay and gives 0.75.
        if (t < v.Attack) return v.Attack <= 0 ? 1f : t / v.Attack;
        var d = t - v.Attack;
        if (d < v.Decay) return 1f - (1f - v.Sustain) * (v.Decay <= 0 ? 1f : d / v.Decay);
        return v.Sustain;
    }

    /// <summary>A small seeded generator (xorshift) giving values from -1 to 1.</summary>
    private struct NoiseSource(int seed)
    {
        /// <summary>
        /// Adding 1 gives seed 0 a state other than zero; shifts and xors of zero would stay zero
        /// for good.
        /// </summary>
        private uint _state = (uint)seed * 2654435761u + 1u;

        public float Next()
        {
            _state ^= _state << 13;
            _state ^= _state >> 17;
            _state ^= _state << 5;
            return _state / (float)uint.MaxValue * 2f - 1f;
        }
    }
}
