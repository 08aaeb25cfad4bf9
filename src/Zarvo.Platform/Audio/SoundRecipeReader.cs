/*
 * Turns the JSON text of a sound recipe into a checked SoundRecipe that SoundSynth can render.
 * Parse calls ParseDocument, which walks the root properties and hands each entry of "voices" to
 * ReadVoice; the small readers Number, Bool, Note and ParseNotes check one value each. Rules that
 * span several properties run only after the loop that reads them, because JSON properties may
 * come in any order. Problems leave Parse as a ContentException, mostly built by Fail with a path
 * such as voices[0].attack. The class keeps no state between calls.
 */
using System.Globalization;
using System.Text.Json;

namespace Zarvo.Platform;

/// <summary>Reads sound recipes, refusing anything unknown or out of range with the file, the place and what was expected.</summary>
public static class SoundRecipeReader
{
    private static readonly JsonDocumentOptions Options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>Longest clip a recipe may make, in seconds.</summary>
    public const float MaxSeconds = 180f;

    /// <summary>
    /// Calls such as GetString throw InvalidOperationException on a wrong JSON type, for example
    /// "wave": 5. That is turned into a ContentException here, naming the file but not the
    /// property. A ContentException thrown further down passes through unchanged.
    /// </summary>
    public static SoundRecipe Parse(string json, string file)
    {
        try
        {
            return ParseDocument(json, file);
        }
        catch (InvalidOperationException e)
        {
            // A value of another JSON type than its reader asked for, or a text that is no character.
            throw new ContentException($"{file}: {e.Message}", e);
        }
    }

    private static SoundRecipe ParseDocument(string json, string file)
    {
        // Declared outside the using block so that the catch covers only the JSON syntax, not the
        // checks that follow.
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, Options);
        }
        catch (JsonException e)
        {
            // LineNumber counts from zero, so 1 is added to match what an editor shows.
            throw new ContentException($"{file}: not valid JSON at line {e.LineNumber + 1}: {e.Message}");
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw Fail(file, "", "expected an object such as {\"voices\": [...]}");
            var r = new SoundRecipe();
            // Tells a missing "voices" apart from the other cases; an empty list is already
            // refused inside the loop.
            var sawVoices = false;
            foreach (var p in root.EnumerateObject())
            {
                switch (p.Name)
                {
                    case "volume": r.Volume = Number(file, p, 0, 4); break;
                    case "loop": r.Loop = Bool(file, p); break;
                    // The lower bound keeps the tempo above zero, which SoundSynth relies on when
                    // it divides 60 by it to get the seconds per beat.
                    case "tempo": r.Tempo = Number(file, p, 20, 600); break;
                    // Counts only when the recipe loops. Zero means the loop ends where its
                    // longest voice stops being held.
                    case "length": r.LengthBeats = Number(file, p, 0, 10000); break;
                    case "voices":
                        sawVoices = true;
                        if (p.Value.ValueKind != JsonValueKind.Array || p.Value.GetArrayLength() == 0)
                            throw Fail(file, "voices", "expected a list of one or more voices");
                        // The index serves only the error path, so the second voice reports as
                        // voices[1].
                        var i = 0;
                        foreach (var v in p.Value.EnumerateArray()) r.Voices.Add(ReadVoice(file, $"voices[{i++}]", v));
                        break;
                    default:
                        throw Fail(file, p.Name, "unknown property (expected volume, loop, tempo, length or voices)");
                }
            }
            if (!sawVoices) throw Fail(file, "", "missing \"voices\"");
            // The limits on single values do not bound the whole: a loop of 100 beats at tempo 20
            // lasts 100 * 3 = 300 s and is refused. Checking here, before anything is rendered,
            // also bounds the sample buffer that Render allocates from the same length.
            var seconds = SoundSynth.LengthSeconds(r);
            if (seconds > MaxSeconds) throw Fail(file, "", $"the sound would last {seconds.ToString("0.##", CultureInfo.InvariantCulture)} s; at most {MaxSeconds} s is allowed");
            if (seconds <= 0) throw Fail(file, "", "the sound has no length");
            return r;
        }
    }

    /// <summary>
    /// Reads one voice, with at as its path for messages. Properties that are absent keep the
    /// defaults of SoundVoice. "note" and "frequency" fill the same field, as do "noteEnd" and
    /// "frequencyEnd", so the later one in the file wins.
    /// </summary>
    private static SoundVoice ReadVoice(string file, string at, JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Object) throw Fail(file, at, "expected an object such as {\"wave\": \"square\", \"note\": \"C5\"}");
        var v = new SoundVoice();
        // Set by the properties that place or pitch a single tone, so that the check after the
        // loop can refuse them beside "notes", which brings its own times and pitches.
        var hasTone = false;
        foreach (var p in e.EnumerateObject())
        {
            var here = at + "." + p.Name;
            switch (p.Name)
            {
                case "wave":
                    // Enum.TryParse also takes numbers written as text, so "2" would pass as a
                    // waveform; the int.TryParse test refuses it. A JSON null gives a null string
                    // and ends in the same error.
                    v.Wave = p.Value.GetString() is { } w && Enum.TryParse<Waveform>(w, ignoreCase: true, out var wave) && !int.TryParse(w, out _)
                        ? wave
                        : throw Fail(file, here, $"expected one of sine, square, triangle, saw, noise, got {p.Value.GetRawText()}");
                    break;
                case "duty": v.Duty = Number(file, p, 0.05f, 0.95f, at); break;
                case "volume": v.Volume = Number(file, p, 0, 4, at); break;
                case "start": v.Start = Number(file, p, 0, SoundRecipeReader.MaxSeconds, at); hasTone = true; break;
                case "duration": v.Duration = Number(file, p, 0.001f, SoundRecipeReader.MaxSeconds, at); hasTone = true; break;
                // Zero is let through here because a noise voice may have no pitch; the check
                // after the loop refuses it for the other waves.
                case "frequency": v.Frequency = Number(file, p, 0, 22050, at); hasTone = true; break;
                case "note": v.Frequency = Note(file, here, p.Value); hasTone = true; break;
                // Starts at 1 rather than 0 because an exponential slide multiplies by the ratio
                // of end to start and could never reach zero.
                case "frequencyEnd": v.FrequencyEnd = Number(file, p, 1, 22050, at); break;
                case "noteEnd": v.FrequencyEnd = Note(file, here, p.Value); break;
                case "slide":
                    v.Slide = p.Value.GetString() switch
                    {
                        "exponential" => SlideCurve.Exponential,
                        "linear" => SlideCurve.Linear,
                        _ => throw Fail(file, here, $"expected \"exponential\" or \"linear\", got {p.Value.GetRawText()}"),
                    };
                    break;
                case "attack": v.Attack = Number(file, p, 0, 10, at); break;
                case "decay": v.Decay = Number(file, p, 0, 10, at); break;
                case "sustain": v.Sustain = Number(file, p, 0, 1, at); break;
                case "release": v.Release = Number(file, p, 0, 10, at); break;
                case "vibratoRate": v.VibratoRate = Number(file, p, 0, 100, at); break;
                case "vibratoDepth": v.VibratoDepth = Number(file, p, 0, 12, at); break;
                case "arpeggio":
                    if (p.Value.ValueKind != JsonValueKind.Array || p.Value.GetArrayLength() == 0) throw Fail(file, here, "expected a list of semitone offsets such as [0, 4, 7]");
                    var list = new List<float>();
                    foreach (var x in p.Value.EnumerateArray())
                    {
                        // The kind is tested first because TryGetSingle throws on a value that is
                        // not a number, and the message would then lose its place.
                        if (x.ValueKind != JsonValueKind.Number || !x.TryGetSingle(out var semis) || semis < -48 || semis > 48)
                            throw Fail(file, here, $"expected semitone offsets from -48 to 48, got {x.GetRawText()}");
                        list.Add(semis);
                    }
                    v.Arpeggio = list.ToArray();
                    break;
                case "arpeggioRate": v.ArpeggioRate = Number(file, p, 0.1f, 200, at); break;
                case "lowpass": v.Lowpass = Number(file, p, 10, 22050, at); break;
                case "lowpassEnd": v.LowpassEnd = Number(file, p, 10, 22050, at); break;
                case "seed":
                    // TryGetInt32 fails on fractions such as 1.5 and on values outside the int
                    // range, so both get this message.
                    if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt32(out v.Seed)) throw Fail(file, here, "expected a whole number");
                    break;
                case "gate": v.Gate = Number(file, p, 0.05f, 1, at); break;
                case "notes":
                    if (p.Value.ValueKind != JsonValueKind.String) throw Fail(file, here, "expected a text of notes such as \"C4:1 E4:0.5 R:1\"");
                    v.Notes = ParseNotes(file, here, p.Value.GetString()!);
                    break;
                default:
                    throw Fail(file, here, "unknown property (expected wave, duty, volume, start, duration, frequency, note, frequencyEnd, noteEnd, slide, attack, decay, sustain, release, vibratoRate, vibratoDepth, arpeggio, arpeggioRate, lowpass, lowpassEnd, seed, gate or notes)");
            }
        }
        if (v.Notes is not null && hasTone) throw Fail(file, at, "a voice has either \"notes\" or a tone (start, duration, frequency, note), not both");
        // Looks at the final value, so it also covers a voice that never set a frequency. Voices
        // with notes are exempt because each note carries its own pitch.
        if (v.Wave != Waveform.Noise && v.Notes is null && v.Frequency <= 0) throw Fail(file, at + ".frequency", "expected a frequency above 0 Hz for a pitched wave");
        return v;
    }

    /// <summary>"C4:1 E4:0.5 R:2 F#3 Bb2:0.25": a note name with octave, or R for a rest, and beats (default 1).</summary>
    public static List<SoundNote> ParseNotes(string file, string at, string text)
    {
        var notes = new List<SoundNote>();
        // A null separator splits on any white space, so notes may be spread over tabs and
        // repeated spaces.
        foreach (var token in text.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries))
        {
            var colon = token.IndexOf(':');
            var name = colon < 0 ? token : token[..colon];
            var beats = 1f;
            // Written as !(beats > 0) so that NaN, which float.TryParse accepts as text, is
            // refused too. "C4:" fails because nothing follows the colon.
            if (colon >= 0 && (!float.TryParse(token[(colon + 1)..], NumberStyles.Float, CultureInfo.InvariantCulture, out beats) || !(beats > 0) || beats > 1000))
                throw Fail(file, at, $"note \"{token}\": expected a length in beats above 0 after ':'");
            // A rest is stored with frequency 0, which Render skips while still moving time on by
            // its beats. NaN is kept for bad names, so the two cannot be confused.
            var freq = name is "R" or "r" or "-" ? 0f : NoteFrequency(name);
            if (float.IsNaN(freq)) throw Fail(file, at, $"note \"{token}\": expected a note such as C4, F#3 or Bb5, or R for a rest");
            notes.Add(new SoundNote(freq, beats));
        }
        if (notes.Count == 0) throw Fail(file, at, "expected at least one note");
        return notes;
    }

    /// <summary>Equal temperament with A4 = 440 Hz; NaN for a name that is not a note.</summary>
    public static float NoteFrequency(string name)
    {
        // At least a letter and an octave digit are needed, which also makes reading name[1] below
        // possible.
        if (name.Length < 2) return float.NaN;
        // Semitones from A within the same octave. Octaves begin at C, so C to G lie below A and
        // only B lies above it.
        var semis = char.ToUpperInvariant(name[0]) switch
        {
            'C' => -9,
            'D' => -7,
            'E' => -5,
            'F' => -4,
            'G' => -2,
            'A' => 0,
            'B' => 2,
            _ => int.MinValue,
        };
        if (semis == int.MinValue) return float.NaN;
        var i = 1;
        // Only the second character can be an accidental, so "bb3" is B flat in octave 3: the
        // first b is the note, the second the flat.
        if (name[i] == '#') { semis++; i++; }
        else if (name[i] == 'b') { semis--; i++; }
        // "C#" has no octave left to parse and "C-1" parses to a negative one; both give NaN.
        if (!int.TryParse(name.AsSpan(i), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var octave) || octave < 0 || octave > 9) return float.NaN;
        // Each octave is 12 semitones and each 12 semitones double the frequency. F#3 gives -4 + 1
        // = -3, then -3 - 12 = -15, and 440 * 2^(-15/12) is about 185 Hz.
        return 440f * MathF.Pow(2f, (semis + (octave - 4) * 12) / 12f);
    }

    /// <summary>
    /// A value that is not a string is treated as a bad name, so both give the same message with
    /// the path.
    /// </summary>
    private static float Note(string file, string at, JsonElement e)
    {
        var f = e.ValueKind == JsonValueKind.String ? NoteFrequency(e.GetString()!) : float.NaN;
        return float.IsNaN(f) ? throw Fail(file, at, $"expected a note such as \"C5\" or \"F#3\", got {e.GetRawText()}") : f;
    }

    /// <summary>
    /// Both bounds are inclusive. Root properties leave at empty and report as "tempo"; voice
    /// properties report as "voices[0].attack". The kind is tested before TryGetSingle, which
    /// throws on other JSON types.
    /// </summary>
    private static float Number(string file, JsonProperty p, float min, float max, string at = "")
    {
        var where = at.Length == 0 ? p.Name : at + "." + p.Name;
        if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetSingle(out var v) || !float.IsFinite(v) || v < min || v > max)
            throw Fail(file, where, $"expected a number from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}, got {p.Value.GetRawText()}");
        return v;
    }

    private static bool Bool(string file, JsonProperty p) => p.Value.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw Fail(file, p.Name, $"expected true or false, got {p.Value.GetRawText()}"),
    };

    /// <summary>
    /// Returns the exception instead of throwing it, so callers write "throw Fail(...)" and can use
    /// it inside switch and conditional expressions.
    /// </summary>
    private static ContentException Fail(string file, string at, string expected) =>
        new(at.Length == 0 ? $"{file}: {expected}" : $"{file}: {at}: {expected}");
}
