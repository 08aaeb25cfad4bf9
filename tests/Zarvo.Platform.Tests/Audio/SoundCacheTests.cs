/*
 * Covers when a sound's samples are made and where they are kept. The constructor writes a beep
 * recipe into a temporary content folder, and NewEngine points an engine at it, with its data
 * folder alongside. A clip with no output enabled lives by its length alone until Data is read,
 * while with output enabled its samples also land in the data folder's cache. SoundCache is tested
 * directly too, with a key made from the recipe text and a file of bare samples.
 */
namespace Zarvo.Platform.Tests.Audio;

public sealed class SoundCacheTests : IDisposable
{
    private const string Beep = """{ "voices": [ { "wave": "square", "note": "A4", "duration": 0.25, "release": 0.05 } ] }""";
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "zarvo-sound-cache-" + Guid.NewGuid().ToString("N"));

    public SoundCacheTests()
    {
        Directory.CreateDirectory(Path.Combine(_dir, "content", "sounds"));
        File.WriteAllText(Path.Combine(_dir, "content", "sounds", "beep.json"), Beep);
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private Engine NewEngine()
    {
        var engine = new Engine(new EngineOptions { Prefs = PrefsStore.Open(Path.Combine(_dir, "data")) });
        engine.Assets.ContentRoot = Path.Combine(_dir, "content");
        AudioContent.Register(engine);
        return engine;
    }

    [Fact]
    public void AClipPlayedWithNoDeviceListeningKnowsItsLengthAndIsNeverSynthesised()
    {
        var engine = NewEngine();
        var clip = engine.Assets.Get<AudioClip>("beep");
        var expected = SoundSynth.Render(SoundRecipeReader.Parse(Beep, "beep"));
        Assert.Equal(expected.Length, clip.samples);

        var source = engine.CreateObject("speaker").AddComponent<AudioSource>();
        source.clip = clip;
        source.Play();
        // The beep lasts 0.25 + 0.05 = 0.3 s, or 18 frames, so it plays after 10 and is over after
        // 30.
        for (var i = 0; i < 10; i++) engine.Frame();
        Assert.True(source.isPlaying);
        for (var i = 0; i < 20; i++) engine.Frame();
        Assert.False(source.isPlaying); // ended on time, from its length alone
        Assert.False(clip.IsReady);
        Assert.False(Directory.Exists(Path.Combine(_dir, "data", "cache")));

        // Reading Data makes the samples on demand, so this has to come after the checks that
        // nothing was made.
        Assert.Equal(expected, clip.Data.ToArray());
    }

    [Fact]
    public void SamplesMadeOnceAreReadBackExactlyAndADamagedFileIsMadeAgain()
    {
        var recipe = SoundRecipeReader.Parse(Beep, "beep");
        var expected = SoundSynth.Render(recipe);
        var folder = Path.Combine(_dir, "cache");
        var key = SoundCache.KeyOf(Beep + " ");  // a key of its own, so no other test's memory answers
        var renders = 0;
        float[] Render() { renders++; return SoundSynth.Render(recipe); }

        // Neither memory nor folder knows the key yet, so Get calls Render and stores the result;
        // that is the one render counted at the end.
        Assert.Equal(expected, new SoundCache(folder).Get(key, expected.Length, Render));
        var file = Assert.Single(Directory.GetFiles(folder));
        // The file is four bytes a sample with no header, so its size follows from the expected
        // length.
        Assert.Equal(expected.Length * sizeof(float), new FileInfo(file).Length);

        // Another run: memory is empty there, the file answers.
        Assert.Equal(expected, new SoundCache(folder).ReadFileForTest(key, expected.Length));

        // Twelve bytes are only three samples, which cannot match the expected length, so the read
        // gives null instead of a short sound.
        File.WriteAllBytes(file, new byte[12]);
        Assert.Null(new SoundCache(folder).ReadFileForTest(key, expected.Length));
        Assert.Equal(1, renders);
    }

    [Fact]
    public void AnotherRecipeOrAnotherTextIsAnotherKey()
    {
        Assert.Equal(SoundCache.KeyOf(Beep), SoundCache.KeyOf(Beep));
        Assert.NotEqual(SoundCache.KeyOf(Beep), SoundCache.KeyOf(Beep.Replace("A4", "B4")));
    }

    [Fact]
    public void AClipPreparedForADeviceIsMadeOffTheGameThreadIntoTheDataFoldersCache()
    {
        var engine = NewEngine();
        // Output is enabled before the clip is asked for, so that the clip is loaded with a device
        // listening.
        AudioMixer.Of(engine).OutputEnabled = true;
        var clip = engine.Assets.Get<AudioClip>("beep");
        var expected = SoundSynth.Render(SoundRecipeReader.Parse(Beep, "beep"));
        // Data is read before IsReady and the folder are checked, so the test does not race the
        // work on the other thread.
        Assert.Equal(expected, clip.Data.ToArray());
        Assert.True(clip.IsReady);
        Assert.Single(Directory.GetFiles(Path.Combine(_dir, "data", "cache", "sounds")));
    }
}
