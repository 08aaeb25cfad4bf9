/*
 * Checks that volumes last in a file in the preferences folder, that a run of changes is written
 * late, and that an unreadable file is put aside. xUnit makes a new instance for each test case,
 * so each gets its own temporary folder from the constructor and Dispose removes it. The engine
 * reaches that folder through its PrefsStore, while AudioSettings.Open reads it directly to see
 * what was really stored.
 */
namespace Zarvo.Platform.Tests.Audio;

public sealed class AudioSettingsTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "zarvo-audio-" + Guid.NewGuid().ToString("N"));

    public AudioSettingsTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void VolumesAreKeptInTheDataFolderBesideThePrefs()
    {
        var e = new Engine(new EngineOptions { Prefs = PrefsStore.Open(_dir) });
        var mixer = AudioMixer.Of(e);
        Assert.Equal(0.8f, mixer.MusicVolume);
        mixer.MusicVolume = 0.3f;
        mixer.EffectsVolume = 1.7f; // kept within 0 to 1
        // No frame runs in this test, so a save that waits for frames would not come; the flush
        // writes at once.
        mixer.FlushSettings();

        var again = AudioSettings.Open(_dir, out var notice);
        Assert.Null(notice);
        Assert.Equal(0.3f, again.musicVolume);
        Assert.Equal(1f, again.effectsVolume);
    }

    [Fact]
    public void ASliderDraggedAcrossWritesTheFileOnceItRests()
    {
        var e = new Engine(new EngineOptions { Prefs = PrefsStore.Open(_dir) });
        var canvas = e.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        var sliderObject = e.CreateObject("Music Slider", canvas.Transform);
        var slider = sliderObject.AddComponent<Slider>();
        var settings = e.CreateObject("Settings").AddComponent<VolumeSettings>();
        settings.musicSlider = slider;
        slider.onValueChanged.Add(new UiAction { target = settings.GameObject, operation = "SetMusicVolume", argumentType = UiArgumentType.Value });
        e.Frame();
        Assert.Equal(0.8f, slider.value); // the stored volume shows

        var file = Path.Combine(_dir, AudioSettings.FileName);
        for (var i = 1; i <= 10; i++)
        {
            // Ten steps of 0.05 take 0.8 down to 0.3, with a frame after each, and the file must
            // still be missing after the last.
            slider.value = 0.8f - i * 0.05f;
            e.Frame();
        }
        Assert.False(File.Exists(file));
        Assert.Equal(0.3f, AudioMixer.Of(e).MusicVolume, 4);
        for (var i = 0; i < AudioMixer.SettingsSaveDelayFrames; i++) e.Frame();
        Assert.True(File.Exists(file));
        Assert.Equal(0.3f, AudioSettings.Open(_dir, out _).musicVolume, 4);
    }

    /// <summary>
    /// The cases are a value of the wrong type, a valid volume beside an unknown property, and text
    /// that is not JSON. The second shows that a file is refused whole: its 0.5 is dropped and the
    /// volume is still 0.8.
    /// </summary>
    [Theory]
    [InlineData("{\"musicVolume\": \"loud\"}")]
    [InlineData("{\"musicVolume\": 0.5, \"bass\": 1}")]
    [InlineData("not json")]
    public void ADamagedFileIsSetAsideWithOneLineAndTheDefaultsAreUsed(string contents)
    {
        var path = Path.Combine(_dir, AudioSettings.FileName);
        File.WriteAllText(path, contents);
        var e = new Engine(new EngineOptions { Prefs = PrefsStore.Open(_dir) });
        var mixer = AudioMixer.Of(e);
        Assert.Equal(0.8f, mixer.MusicVolume);
        Assert.Single(e.Log.Lines);
        Assert.StartsWith("Audio settings: ", e.Log.Lines[0]);
        Assert.Contains(AudioSettings.FileName, e.Log.Lines[0]);
        Assert.Single(Directory.GetFiles(_dir, AudioSettings.FileName + ".damaged-*"));
        Assert.Equal(contents, File.ReadAllText(Directory.GetFiles(_dir, AudioSettings.FileName + ".damaged-*")[0]));
    }
}
