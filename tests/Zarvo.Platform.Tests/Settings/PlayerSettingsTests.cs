/*
 * Runs the settings store against a real folder under the temp path, with an Engine playing the
 * part of one run of the game. NewRun builds an engine over that folder, PlayerSettings.Of gives
 * the engine's settings, and Frame is the step that brings a change to disk, so a second engine
 * over the same folder shows what survived. Tests of damaged or partial files plant the file
 * before opening the settings, since it is read at that moment. xUnit makes a new instance for
 * each test case, so cases never share a folder, and Dispose removes it afterwards.
 */
namespace Zarvo.Platform.Tests.Settings;

public sealed class PlayerSettingsTests : IDisposable
{
    /// <summary>
    /// The random part keeps cases that run at the same time, or leftovers of a killed run, out of
    /// each other's folder.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "zarvo-settings-" + Guid.NewGuid().ToString("N"));

    public PlayerSettingsTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Opens the preferences anew on each call, so what a later engine knows of an earlier one has
    /// to come from the files in _dir.
    /// </summary>
    private Engine NewRun() => new(new EngineOptions { Prefs = PrefsStore.Open(_dir) });

    [Fact]
    public void SettingsAndBindingsChangedInOneRunAreThereInTheNext()
    {
        var first = NewRun();
        var s = PlayerSettings.Of(first);
        // The three values checked here are then set to something else, so the second run cannot
        // pass by merely falling back to the defaults.
        Assert.False(s.fullScreen);
        Assert.True(s.cameraShake);
        Assert.Equal(OnScreenControlsMode.Auto, s.onScreenControls);
        s.fullScreen = true;
        s.verticalSync = true;
        s.cameraShake = false;
        s.onScreenControls = OnScreenControlsMode.Never;
        s.Bindings.Bind(GameAction.Jump, 0, Key.K);
        // The key decides the device: PadBack goes to the pad's slot 0, and Escape stays in the
        // keyboard's slot 0.
        s.Bindings.Bind(GameAction.Pause, 0, Key.PadBack);
        // Throw starts with F, J and Pad X; clearing keyboard slot 1 drops J, which leaves the F
        // and Pad X expected below.
        s.Bindings.Clear(GameAction.Throw, BindingDevice.Keyboard, 1);
        first.Frame(); // written as the frame ends
        Assert.True(File.Exists(Path.Combine(_dir, PlayerSettings.FileName)));

        var second = NewRun();
        var again = PlayerSettings.Of(second);
        Assert.True(again.fullScreen);
        Assert.True(again.verticalSync);
        Assert.False(again.cameraShake);
        Assert.Equal(OnScreenControlsMode.Never, again.onScreenControls);
        Assert.Equal([Key.K, Key.W, Key.PadA], again.Bindings.KeysOf(GameAction.Jump));
        Assert.Equal([Key.F, Key.PadX], again.Bindings.KeysOf(GameAction.Throw));
        Assert.Equal([Key.Escape, Key.PadBack], again.Bindings.KeysOf(GameAction.Pause));
        Assert.Empty(second.Log.Lines);
    }

    [Fact]
    public void NothingIsWrittenUntilSomethingChanges()
    {
        var e = NewRun();
        PlayerSettings.Of(e);
        // A full frame has to pass, because that is when a change would be written; opening the
        // settings alone must not count as one.
        e.Frame();
        Assert.False(File.Exists(Path.Combine(_dir, PlayerSettings.FileName)));
    }

    /// <summary>
    /// Valid JSON is not enough to be accepted: a wrong type, an unknown name, a pad key under
    /// "keyboard", the menu's Enter, one key for two actions and three keys for two slots are all
    /// damage. The numeric names "5" and "0" are there because Enum parsing takes numbers as well
    /// as names.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("{\"fullScreen\": \"yes\"}")]
    [InlineData("{\"onScreenControls\": \"sometimes\"}")]
    [InlineData("{\"brightness\": 3}")]
    [InlineData("{\"keyboard\": {\"Fly\": [\"K\"]}}")]
    [InlineData("{\"keyboard\": {\"Jump\": [\"PadA\"]}}")]
    [InlineData("{\"keyboard\": {\"Jump\": [\"Enter\"]}}")]
    [InlineData("{\"keyboard\": {\"Jump\": [\"K\"], \"Throw\": [\"K\"]}}")]
    [InlineData("{\"keyboard\": {\"Jump\": [\"K\", \"L\", \"M\"]}}")]
    [InlineData("{\"pad\": {\"Jump\": [\"Banana\"]}}")]
    [InlineData("{\"keyboard\": {\"Jump\": [\"5\"]}}")]
    [InlineData("{\"keyboard\": {\"0\": [\"K\"]}}")]
    [InlineData("{\"keyboard\": {\"Jump\": [\"A,B\"]}}")]      // the enum would read it as C
    [InlineData("{\"keyboard\": {\"Left,Jump\": [\"K\"]}}")]   // ... and this as Jump
    public void ADamagedFileIsSetAsideWithOneLineAndTheDefaultsAreUsed(string contents)
    {
        var path = Path.Combine(_dir, PlayerSettings.FileName);
        File.WriteAllText(path, contents);
        var e = NewRun();
        var s = PlayerSettings.Of(e);
        Assert.True(s.cameraShake);
        Assert.True(s.Bindings.IsDefault);
        Assert.Single(e.Log.Lines);
        Assert.StartsWith("Settings: ", e.Log.Lines[0]);
        Assert.Contains(PlayerSettings.FileName, e.Log.Lines[0]);
        var aside = Directory.GetFiles(_dir, PlayerSettings.FileName + ".damaged-*");
        Assert.Single(aside);
        // The player's text must survive unchanged under the new name, so it can still be repaired
        // by hand.
        Assert.Equal(contents, File.ReadAllText(aside[0]));

        // The next change writes a good file in its place.
        s.cameraShake = false;
        e.Frame();
        Assert.False(PlayerSettings.Open(_dir, out var notice).cameraShake);
        Assert.Null(notice);
    }

    [Fact]
    public void ActionsAFileLeavesOutKeepTheirDefaultsWithoutTakingAKeyTheFileGaveAway()
    {
        // As an older file would read: the quick jump not named, its Space given to Throw.
        File.WriteAllText(Path.Combine(_dir, PlayerSettings.FileName), "{\"keyboard\": {\"Throw\": [\"Space\"]}}");
        // The file lists Space alone for Throw, so F and J are not filled in, while Pad X stays
        // because the file has no pad section. Quick jump would default to Space, but that key is
        // taken, so it ends with none.
        var s = PlayerSettings.Open(_dir, out var notice);
        Assert.Null(notice);
        Assert.Equal([Key.Space, Key.PadX], s.Bindings.KeysOf(GameAction.Throw));
        Assert.Empty(s.Bindings.KeysOf(GameAction.QuickJump));
        Assert.Equal([Key.Up, Key.W, Key.PadA], s.Bindings.KeysOf(GameAction.Jump));
    }

    [Fact]
    public void TheVolumesFileKeepsItsOwnFormatBesideTheSettings()
    {
        File.WriteAllText(Path.Combine(_dir, AudioSettings.FileName), "{\"musicVolume\": 0.25, \"effectsVolume\": 0.5}");
        var e = NewRun();
        // Changing a setting forces a settings write in the same folder before the volumes are
        // looked at, so a clash between the two files would show.
        PlayerSettings.Of(e).cameraShake = false;
        e.Frame();
        Assert.Equal(0.25f, AudioMixer.Of(e).MusicVolume);
        Assert.Equal(0.5f, AudioMixer.Of(e).EffectsVolume);
        Assert.Empty(e.Log.Lines);
    }
}
