using Zarvo.Game.Hero;
using Zarvo.Game.Tests.Hero;
using Zarvo.Platform;

namespace Zarvo.Game.Tests.FrontEnd;

/// <summary>
/// TAP TO RUN is a finger's prompt: a keyboard player who runs with the arrows never taps it, so
/// it goes with the other touch buttons while they are tucked away, and Enter still presses it.
/// </summary>
[Collection("GameStatics")]
public class TapToRunPromptTests
{
    private static (bool DrawnAfterAKey, bool DrawnAfterATouch, float MoveAfterEnter) Play(OnScreenControlsMode mode)
    {
        var engine = HeroRig.BootGame();
        PlayerSettings.Of(engine).onScreenControls = mode;
        engine.Scenes.LoadImmediately("M2 L1");
        var hero = engine.FindComponent<ZarvoZero>()!;
        var ui = UiSystem.Of(engine);
        bool Drawn()
        {
            foreach (var e in ui.Elements) if (e.Object.Name == "TapToMoveButton") return !e.Tucked;
            return false;
        }

        // A key the level ignores, then a finger on the sky, then Enter.
        var player = new InputScriptPlayer(InputScript.Parse("""
            5 key Q
            20 touch 0 began 800 400
            21 touch 0 ended 800 400
            30 key Q
            40 key Enter
            """, "tap to run"), engine);
        bool afterKey = false, afterTouch = false;
        for (var f = 0; f <= 45; f++)
        {
            player.ApplyFrame();
            engine.Frame();
            if (f == 10) afterKey = Drawn();
            if (f == 25) afterTouch = Drawn();
        }
        return (afterKey, afterTouch, hero.move);
    }

    [Theory]
    [InlineData(OnScreenControlsMode.Auto, false, true)]
    [InlineData(OnScreenControlsMode.Always, true, true)]
    [InlineData(OnScreenControlsMode.Never, false, false)]
    public void ThePromptShowsWithTheTouchButtonsAndEnterStillStartsTheRun(OnScreenControlsMode mode, bool afterKey, bool afterTouch)
    {
        var run = Play(mode);
        Assert.Equal(afterKey, run.DrawnAfterAKey);
        Assert.Equal(afterTouch, run.DrawnAfterATouch);
        Assert.Equal(0.8f, run.MoveAfterEnter);
    }
}
