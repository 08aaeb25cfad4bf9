/*
 * Drives the settings screen through real input on a booted engine, then checks three places: the
 * labels on screen, the live bindings and settings, and what a later open of the same folder reads
 * back. Play boots a level and supplies the key and click helpers; the last test boots the menu by
 * hand instead. Most tests press Escape to pause and then click "PauseSettings", the route into
 * the screen from a level. Statics are reset before each boot, and the "GameStatics" collection
 * keeps tests that share them from running side by side.
 */
using Zarvo.Game.FrontEnd;
using Zarvo.Game.Hero;
using Zarvo.Game.Progress;
using Zarvo.Game.Tests.Hero;
using Zarvo.Platform;

namespace Zarvo.Game.Tests.FrontEnd;

/// <summary>The settings screen as a player meets it: over a paused level, by clicks and keys.</summary>
[Collection("GameStatics")]
public sealed class SettingsScreenTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so the random name gives each test a
    /// folder of its own, while two Play objects within one test share it.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "zarvo-settings-screen-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The check is needed because deleting a folder that does not exist throws.
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    private sealed class Play
    {
        public readonly Engine Engine;
        public readonly ZarvoZero Hero;
        public readonly SettingsScreen Screen;

        /// <summary>
        /// Statics are cleared before the engine is built, and the engine is configured before the
        /// scene loads. The hero and the screen are looked up only after five frames have run in
        /// the loaded level.
        /// </summary>
        public Play(string dataDir)
        {
            HeroRig.ResetStatics();
            Engine = new Engine(new EngineOptions { Prefs = PrefsStore.Open(dataDir) });
            Utils.UseEngine(Engine);
            GameBoot.Configure(Engine, GameBoot.DefaultContentRoot);
            Engine.Scenes.LoadImmediately("M1 L2");
            Frames(5);
            Hero = Engine.FindComponent<ZarvoZero>()!;
            Screen = Engine.FindComponent<SettingsScreen>()!;
        }

        public UiSystem Ui => UiSystem.Of(Engine);

        public void Frames(int n)
        {
            for (var i = 0; i < n; i++) Engine.Frame();
        }

        /// <summary>
        /// Runs one frame with the key down and one with it up, so a second press of the same key
        /// counts as a new one.
        /// </summary>
        public void Key(Key key)
        {
            Engine.Input.SetKey(key, true);
            Frames(1);
            Engine.Input.SetKey(key, false);
            Frames(1);
        }

        public void Click(string control)
        {
            Assert.True(Ui.Press(control), control);
            Frames(1);
            Assert.True(Ui.Release(control), control);
            Frames(1);
        }

        /// <summary>
        /// Looked up anew at each read, so a test sees the text as it stands now.
        /// </summary>
        public string Status => Engine.Find("Settings/Settings Canvas/Settings Dim/Card/Status")!.GetComponent<Text>()!.text;

        public string Slot(string row, string slot) => Engine.Find($"{row}/{slot}/Label")!.GetComponent<Text>()!.text;
    }

    [Fact]
    public void AKeyReboundFromThePauseMenuJumpsAndTheOldKeyNoLongerDoes()
    {
        var play = new Play(_dir);
        play.Click("TapToMoveButton");
        play.Key(Key.Escape);                 // pause
        // A time scale of 0 is how these tests recognise the pause, and 1 the running game.
        Assert.Equal(0f, play.Engine.Time.TimeScale);
        play.Click("PauseSettings");
        Assert.True(play.Screen.IsOpen);

        play.Click("Jump Keys/Key 2");        // W's slot
        Assert.Equal("press...", play.Slot("Jump Keys", "Key 2"));
        play.Key(Key.Escape);                 // taken as the new key: the game stays paused
        Assert.Equal(0f, play.Engine.Time.TimeScale);
        Assert.True(play.Screen.IsOpen);
        Assert.Equal("Esc", play.Slot("Jump Keys", "Key 2"));
        Assert.Contains("Esc was Pause's", play.Status);
        // Jump held Up, W and pad A, and Pause held Esc. Esc moves into Jump's second slot and W,
        // the key it pushed out, goes to Pause.
        Assert.Equal("W", play.Slot("Pause Keys", "Key 1")); // swapped, not doubled

        play.Click("Jump Keys/Key 2");
        play.Key(Key.K);
        Assert.Equal("K", play.Slot("Jump Keys", "Key 2"));
        // K replaces Esc in the second slot only. K belonged to no other action here, so nothing
        // is swapped and Esc is left without an action in play.
        Assert.Equal([Key.Up, Key.K, Key.PadA], InputBindings.Of(play.Engine).KeysOf(GameAction.Jump));

        play.Key(Key.Escape);                 // Back; the pause panel is under the screen
        Assert.False(play.Screen.IsOpen);
        Assert.Equal(0f, play.Engine.Time.TimeScale);
        play.Key(Key.W);                      // W is Pause's now: resume
        Assert.Equal(1f, play.Engine.Time.TimeScale);

        // Taken after the game has resumed, so the checks below compare against this count and do
        // not depend on earlier jumps.
        var jumps = JumpPresses(play);
        play.Frames(30);
        play.Key(Key.K);
        Assert.Equal(jumps + 1, JumpPresses(play));
        play.Frames(60);
        play.Key(Key.Escape);                 // no longer anything in play
        Assert.Equal(jumps + 1, JumpPresses(play));
        Assert.Equal(1f, play.Engine.Time.TimeScale);

        // Kept for the next run.
        var next = new Play(_dir);
        // The second Play opens the same folder with a new engine, so these bindings can only have
        // come from disk.
        Assert.Equal([Key.Up, Key.K, Key.PadA], InputBindings.Of(next.Engine).KeysOf(GameAction.Jump));
        Assert.Equal([Key.W, Key.PadStart], InputBindings.Of(next.Engine).KeysOf(GameAction.Pause));
    }

    /// <summary>
    /// Counts jumps by the line the log gets for a single jump, which also shows that the key
    /// reached the hero and not just the binding table.
    /// </summary>
    private static int JumpPresses(Play play) =>
        play.Engine.Log.Lines.Count(l => l == "Single Jump");

    [Fact]
    public void EnterOrAClickCancelsAndTheMenuKeysAreNotTaken()
    {
        var play = new Play(_dir);
        play.Key(Key.Escape);
        play.Click("PauseSettings");
        play.Click("Throw Keys/Key 1");
        play.Key(Key.Tab);
        Assert.Contains("kept for the menus", play.Status);
        // The slot goes on waiting after a refused key, which is why Enter is still needed to end
        // the capture.
        play.Key(Key.PadA);                   // a pad button in a keyboard slot is not taken
        Assert.Equal("press...", play.Slot("Throw Keys", "Key 1"));
        play.Key(Key.Enter);
        Assert.Equal("F", play.Slot("Throw Keys", "Key 1"));
        Assert.Equal(SettingsScreen.Hint, play.Status);

        play.Click("Throw Keys/Pad");
        // Here a touch near the corner of the screen stands in for the click that cancels; the pad
        // slot keeps its old label.
        play.Engine.Input.SetTouch(0, new System.Numerics.Vector2(5, 5));
        play.Frames(1);
        play.Engine.Input.EndTouch(0);
        play.Frames(1);
        Assert.Equal("Pad X", play.Slot("Throw Keys", "Pad"));
        Assert.False(play.Screen.Capturing);
        // Neither the refused keys nor the two cancelled captures may leave a change in the
        // bindings.
        Assert.True(InputBindings.Of(play.Engine).IsDefault);
    }

    [Fact]
    public void TheChoicesFlipAndResetKeysPutsEveryKeyBack()
    {
        var play = new Play(_dir);
        play.Key(Key.Escape);
        play.Click("PauseSettings");
        play.Click("Camera Shake/Value");
        // Clicked twice because this choice has more than two values, and the second step lands on
        // Never.
        play.Click("On-screen Controls/Value");
        play.Click("On-screen Controls/Value");
        play.Click("Vertical Sync/Value");
        var s = PlayerSettings.Of(play.Engine);
        Assert.False(s.cameraShake);
        Assert.True(s.verticalSync);
        Assert.Equal(OnScreenControlsMode.Never, s.onScreenControls);
        Assert.Equal("Off", play.Slot("Camera Shake", "Value"));
        Assert.Equal("Never", play.Slot("On-screen Controls", "Value"));

        play.Click("Pause Keys/Key 1");
        play.Key(Key.P);
        // Proves that there is something to reset, as otherwise the check after the reset would
        // pass without it doing anything.
        Assert.False(InputBindings.Of(play.Engine).IsDefault);
        play.Click("ResetKeys");
        Assert.True(InputBindings.Of(play.Engine).IsDefault);
        Assert.Equal("Esc", play.Slot("Pause Keys", "Key 1"));

        // The volumes: heard at once, kept in their own file.
        var slider = play.Engine.Find("Music Slider")!.GetComponent<Slider>()!;
        // No frame runs between this and the next check, so the mixer must follow the slider
        // directly.
        slider.value = 0.25f;
        Assert.Equal(0.25f, AudioMixer.Of(play.Engine).MusicVolume);
        play.Click("SettingsBack");
        // Both files are opened afresh from the folder, so the values come from what was saved and
        // not from the running engine.
        Assert.Equal(0.25f, AudioSettings.Open(_dir, out _).musicVolume);
        Assert.False(PlayerSettings.Open(_dir, out _).cameraShake);
    }

    [Fact]
    public void AnOpenScreenWaitingForAKeyAllocatesNothingPerFrame()
    {
        var play = new Play(_dir);
        play.Key(Key.Escape);
        play.Click("PauseSettings");
        // The frames before a measurement keep the work of opening the screen, or of starting a
        // capture, out of the count.
        play.Frames(5);
        Assert.Equal(0, Allocations.Least(() => play.Frames(30)));
        play.Click("Crouch Keys/Key 2");
        play.Frames(5);
        Assert.Equal(0, Allocations.Least(() => play.Frames(30)));
        // Checked last, to show that the screen was still waiting for a key while the second
        // measurement ran.
        Assert.True(play.Screen.Capturing);
    }

    [Fact]
    public void OpenedWithItsKeyFromTheMenuTheFocusIsOnTheMusicSliderAndTabGoesOnToTheEffects()
    {
        // Play would load a level, so the same boot steps are repeated here for the menu. The name
        // must be stored before the scene loads, or the popup would open over it.
        HeroRig.ResetStatics();
        var engine = new Engine(new EngineOptions { Prefs = PrefsStore.Open(_dir) });
        engine.Prefs.SetString("UserName", "Nova");
        Utils.UseEngine(engine);
        GameBoot.Configure(engine, GameBoot.DefaultContentRoot);
        engine.Scenes.LoadImmediately("ZV QM MENU");
        for (var i = 0; i < 5; i++) engine.Frame();
        var ui = UiSystem.Of(engine);
        void Tap(Key key)
        {
            engine.Input.SetKey(key, true);
            engine.Frame();
            engine.Input.SetKey(key, false);
            engine.Frame();
        }

        // Opening by key matters, since no click has given any control the focus beforehand.
        Tap(Key.O);
        Assert.True(engine.FindComponent<SettingsScreen>()!.IsOpen);
        Assert.Equal("Music Slider", ui.Focused?.GameObject.Name);
        Tap(Key.Tab);
        Assert.Equal("Effects Slider", ui.Focused?.GameObject.Name);
    }
}
