/*
 * Replays one recorded level run under each on-screen controls mode and requires identical engine
 * logs. Run boots a fresh game, turns the recorded button presses into key presses, plays them to
 * the end and returns the log with what it saw of the touch buttons. The test compares the three
 * results, so any log line that depends on the buttons being shown breaks it.
 */
using Zarvo.Game.Hero;
using Zarvo.Game.Tests.Hero;
using Zarvo.Platform;

namespace Zarvo.Game.Tests.FrontEnd;

/// <summary>Tucking the touch buttons away is only a matter of the picture: play is the same.</summary>
[Collection("GameStatics")]
public class TouchControlsRunTests
{
    /// <summary>The recorded finish of "M1 L1", pressed by its controls' keys, as a keyboard player plays it; the engine's log.</summary>
    private static (List<string> Log, bool Finished, bool Tucked) Run(OnScreenControlsMode mode)
    {
        // The fixed seed gives the three runs the same random numbers; without it their logs could
        // differ for reasons unrelated to the buttons.
        var engine = HeroRig.BootGame(new EngineOptions { Seed = 3 });
        PlayerSettings.Of(engine).onScreenControls = mode;
        engine.Scenes.LoadImmediately("M1 L1");
        var lines = new List<string>();
        foreach (var line in File.ReadAllLines(Path.Combine(AppContext.BaseDirectory, "Levels", "scripts", "m1l1.txt")))
        {
            var parts = line.Split(' ');
            // Only lines of exactly three parts are played: frame, action and the control's object
            // name. Comments and blank lines drop out.
            if (parts.Length != 3 || parts[0].StartsWith('#')) continue;
            var key = engine.FindIncludingInactive(parts[2])!.GetComponent<Button>()!.BoundKeys[0];
            // A press of a control at frame 12 becomes a keydown at frame 12 of the first key
            // bound to its button. Any action other than press or release is passed on as a plain
            // key.
            lines.Add($"{parts[0]} {parts[1] switch { "press" => "keydown", "release" => "keyup", _ => "key" }} {key}");
        }
        var player = new InputScriptPlayer(InputScript.Parse(string.Join("\n", lines), "keyboard run"), engine);
        var hero = engine.FindComponent<ZarvoZero>()!;
        var tucked = false;
        // Stops when the game over screen shows, or after 3600 frames so that a run that never
        // finishes fails instead of hanging. The screen is not read until one frame has run.
        for (var frames = 0; frames < 60 * 60 && !(frames > 0 && hero.GameOverScreen!.ActiveSelf); frames++)
        {
            player.ApplyFrame();
            engine.Frame();
            // Remembers tucking in any frame, since the state at the end alone would miss a change
            // during the run.
            tucked |= TouchControls.Of(engine).Tucked;
        }
        return (engine.Log.Lines.ToList(), hero.GameOverScreen!.ActiveSelf, tucked);
    }

    [Fact]
    public void AKeyboardRunLogsTheSameWhetherTheTouchButtonsShowOrNot()
    {
        var shown = Run(OnScreenControlsMode.Always);
        var auto = Run(OnScreenControlsMode.Auto);
        var never = Run(OnScreenControlsMode.Never);
        Assert.True(shown.Finished);
        Assert.False(shown.Tucked);
        Assert.True(auto.Tucked);
        Assert.True(never.Tucked);
        Assert.Equal(shown.Log, auto.Log);
        Assert.Equal(shown.Log, never.Log);
    }
}
