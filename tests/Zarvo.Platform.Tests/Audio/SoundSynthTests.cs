/*
 * Tests the way from recipe text to sound: SoundRecipeReader parses the JSON or refuses it with a
 * message, SoundSynth renders the recipe, and AudioContent loads one by name from the sounds
 * folder. Make joins the first two steps in memory. Clips are judged by length, peak, pitch and
 * repeatability, not against stored samples, so a change of timbre can pass while a wrong length
 * or a silent clip fails.
 */
namespace Zarvo.Platform.Tests.Audio;

public class SoundSynthTests
{
    private static AudioClip Make(string json) => SoundSynth.Synthesize("test", SoundRecipeReader.Parse(json, "sounds/test.json"));

    /// <summary>
    /// Finds the largest absolute sample from "from" up to but not including "to", cut to the end
    /// of the span. A range with no samples gives 0, which reads as silence.
    /// </summary>
    private static float Peak(ReadOnlySpan<float> s, int from = 0, int to = int.MaxValue)
    {
        var peak = 0f;
        for (var i = from; i < Math.Min(to, s.Length); i++) peak = MathF.Max(peak, MathF.Abs(s[i]));
        return peak;
    }

    /// <summary>
    /// A clip that does not loop lasts until its latest voice has ended, each at start + duration +
    /// release: the jump gives 0.02 + 0.2 + 0.1 = 0.32 s and the coin's second tone 0.06 + 0.2 +
    /// 0.1 = 0.36 s. In the loop, the beats are 3 + 2 + 2 + 1 = 8 at half a second each, and the
    /// release adds nothing.
    /// </summary>
    [Theory]
    // a blip: held 0.1 s, released over 0.05 s
    [InlineData("""{"voices":[{"wave":"square","note":"C6","duration":0.1,"release":0.05}]}""", 0.15f)]
    // a jump: a rising slide, starting late
    [InlineData("""{"voices":[{"wave":"triangle","frequency":300,"frequencyEnd":900,"start":0.02,"duration":0.2,"release":0.1}]}""", 0.32f)]
    // a coin: two tones one after the other
    [InlineData("""{"voices":[{"wave":"square","note":"B5","duration":0.06,"release":0},{"wave":"square","note":"E6","start":0.06,"duration":0.2,"release":0.1}]}""", 0.36f)]
    // an explosion: low noise through a closing filter
    [InlineData("""{"voices":[{"wave":"noise","frequency":3000,"duration":0.4,"release":0.6,"lowpass":3000,"lowpassEnd":150}]}""", 1.0f)]
    // a loop of notes: 8 beats at 120 per minute, the release tail wraps round
    [InlineData("""{"loop":true,"tempo":120,"voices":[{"wave":"square","notes":"C4 E4 G4 C5:2 R:2 G4","release":0.3},{"wave":"saw","notes":"C3:4 G2:4","volume":0.4}]}""", 4.0f)]
    public void RecipesMakeClipsOfTheirLengthThatAreNotSilent(string json, float seconds)
    {
        var clip = Make(json);
        Assert.Equal(seconds, clip.length, 2);
        Assert.Equal(SoundSynth.SampleRate, clip.frequency);
        Assert.True(Peak(clip.Data) > 0.2f, "the clip is silent");
        Assert.True(Peak(clip.Data) <= 1f);
    }

    [Fact]
    public void NotesHaveTheirPitchAndRestsAreSilent()
    {
        // A4 for one beat (0.5 s), then a rest.
        var clip = Make("""{"tempo":120,"voices":[{"wave":"square","notes":"A4:1 R:1","gate":1,"attack":0,"decay":0,"sustain":1,"release":0}]}""");
        var data = clip.Data;
        var crossings = 0;
        // Each cycle rises through zero once, so half a second at 440 Hz gives 220 crossings, give
        // or take one at the ends. The recipe's full gate and flat envelope keep the note sounding
        // for the whole beat.
        for (var i = 1; i < 22050; i++) if (data[i - 1] < 0 && data[i] >= 0) crossings++;
        Assert.InRange(crossings, 219, 221); // 440 Hz over half a second
        // The note ends at sample 22050; starting 50 samples later leaves about a millisecond of
        // margin.
        Assert.Equal(0f, Peak(data, 22100));
        // The rest counts towards the length: two beats of 0.5 s.
        Assert.Equal(1.0f, clip.length, 2);
    }

    [Fact]
    public void SynthesisIsTheSameEveryTime()
    {
        // Noise is the part most likely to differ between runs, so a seeded noise voice is
        // included beside a vibrato tone.
        const string json = """{"voices":[{"wave":"noise","duration":0.2,"seed":7},{"wave":"sine","note":"E5","duration":0.2,"vibratoRate":6,"vibratoDepth":0.5}]}""";
        Assert.True(Make(json).Data.SequenceEqual(Make(json).Data));
    }

    /// <summary>
    /// A semitone multiplies the frequency by the twelfth root of 2, so A#4 and Bb4 are both 440 ×
    /// 1.05946 = 466.16 Hz, and an octave doubles it. A name that is not a note, has no octave or
    /// has a two-digit one gives NaN, not an exception.
    /// </summary>
    [Theory]
    [InlineData("A4", 440f)]
    [InlineData("C4", 261.63f)]
    [InlineData("A#4", 466.16f)]
    [InlineData("Bb4", 466.16f)]
    [InlineData("A5", 880f)]
    [InlineData("C0", 16.35f)]
    [InlineData("440Hz", float.NaN)]
    [InlineData("H4", float.NaN)]
    [InlineData("C", float.NaN)]
    [InlineData("C10", float.NaN)]
    public void NoteNamesGiveEqualTemperament(string name, float expected)
    {
        var f = SoundRecipeReader.NoteFrequency(name);
        // NaN does not equal itself under ==, so the refused names are checked with IsNaN.
        if (float.IsNaN(expected)) Assert.True(float.IsNaN(f), $"{name} gave {f}");
        else Assert.Equal(expected, f, 0.01f);
    }

    /// <summary>
    /// Messages give the path, then the place in the recipe, then what was expected. In the length
    /// case a beat at tempo 20 lasts 3 s, so 100 beats make 300 s, and the other 0.05 s comes on
    /// top of the notes.
    /// </summary>
    [Theory]
    [InlineData("""[1,2]""", "sounds/test.json: expected an object")]
    [InlineData("""{"voices":[]}""", "sounds/test.json: voices: expected a list of one or more voices")]
    [InlineData("""{"volume":1}""", "sounds/test.json: missing \"voices\"")]
    [InlineData("""{"voices":[{"wave":"sqaure"}]}""", "sounds/test.json: voices[0].wave: expected one of sine, square, triangle, saw, noise, got \"sqaure\"")]
    // A list of names would otherwise read as another waveform.
    [InlineData("""{"voices":[{"wave":"sine,square"}]}""", "sounds/test.json: voices[0].wave: expected one of sine, square, triangle, saw, noise, got \"sine,square\"")]
    [InlineData("""{"voices":[{"wave":"sine","duration":-1}]}""", "sounds/test.json: voices[0].duration: expected a number from 0.001 to 180, got -1")]
    [InlineData("""{"voices":[{"wave":"sine","pitch":3}]}""", "sounds/test.json: voices[0].pitch: unknown property")]
    [InlineData("""{"voices":[{"notes":"C4 H9:1"}]}""", "sounds/test.json: voices[0].notes: note \"H9:1\": expected a note such as C4")]
    [InlineData("""{"voices":[{"notes":"C4:0"}]}""", "sounds/test.json: voices[0].notes: note \"C4:0\": expected a length in beats above 0")]
    [InlineData("""{"voices":[{"notes":"C4","duration":1}]}""", "sounds/test.json: voices[0]: a voice has either \"notes\" or a tone")]
    [InlineData("""{"tempo":20,"voices":[{"notes":"C4:100"}]}""", "sounds/test.json: the sound would last 300.05 s; at most 180 s is allowed")]
    [InlineData("""{"voices":[{"wave":"sine"}""", "sounds/test.json: not valid JSON at line 1")]
    public void BadRecipesAreRefusedNamingTheFileThePlaceAndWhatWasExpected(string json, string message)
    {
        var e = Assert.Throws<ContentException>(() => SoundRecipeReader.Parse(json, "sounds/test.json"));
        // Only the start is compared, so a message may go on with further detail.
        Assert.StartsWith(message, e.Message);
    }

    [Fact]
    public void TheGamesSoundFilesAllLoad()
    {
        var root = Path.Combine(AppContext.BaseDirectory, "content");
        var dir = Path.Combine(root, "sounds");
        if (!Directory.Exists(dir)) return; // the game's content is copied next to the tests once it has sounds
        var assets = new AssetLibrary { ContentRoot = root };
        var files = Directory.GetFiles(dir, "*.json");
        foreach (var file in files)
        {
            // LoadClip takes the bare clip name, so the folder and extension are stripped first.
            var clip = AudioContent.LoadClip(assets, Path.GetFileNameWithoutExtension(file));
            Assert.True(Peak(clip.Data) > 0.05f, $"{file} is silent");
        }
    }

    [Theory]
    [InlineData("../secret")]
    [InlineData("a.b")]
    [InlineData("")]
    [InlineData("missing")]
    public void ClipNamesAreFilesInTheSoundsFolderOnly(string name)
    {
        var assets = new AssetLibrary { ContentRoot = Path.GetTempPath() };
        var e = Assert.Throws<ContentException>(() => AudioContent.LoadClip(assets, name));
        // For the two names with path characters the message must quote the name; for the empty
        // and the missing one it need only mention a sound.
        Assert.Contains(name.Length == 0 || name == "missing" ? "sound" : name, e.Message);
    }
}
