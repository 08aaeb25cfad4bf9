using Zarvo.Game.Hero;
using Zarvo.Platform;

namespace Zarvo.Game.Tests.FrontEnd;

/// <summary>
/// A whole first session from an input script, as a player's keys and clicks would play it: the
/// logo, the menu, the first level to its goal, and home again.
/// </summary>
[Collection("GameStatics")]
public class FirstSessionTests
{
    [Fact]
    public void FromTheLogoThroughTheFirstLevelAndHomeTheBoardShowsLevelTwoOpenWithItsStars()
    {
        var rig = new MenuRig(scene: "ZV QM LOGO");
        var engine = rig.Engine;
        var script = InputScript.Load(Path.Combine(AppContext.BaseDirectory, "FrontEnd", "scripts", "first_session.txt"));
        var player = new InputScriptPlayer(script, engine);
        ZarvoZero? hero = null;
        long dead = -1, heroFrame = 0;
        var scenes = new List<string> { engine.Scenes.ActiveSceneName };
        while (!player.Finished && engine.Time.FrameCount < 60 * 120)
        {
            player.ApplyFrame();
            engine.Frame();
            if (scenes[^1] != engine.Scenes.ActiveSceneName) scenes.Add(engine.Scenes.ActiveSceneName);
            if (hero is null && (hero = engine.FindComponent<ZarvoZero>()) is not null) heroFrame = engine.Time.FrameCount;
            // The level's end screens are up when it loads; its hero hides them before its first frame.
            if (hero is not null && engine.Time.FrameCount > heroFrame + 1 && !hero.GameObject.IsDestroyed && hero.DeathScreenPanel!.ActiveSelf)
                dead = engine.Time.FrameCount;
        }
        engine.Frame();
        Assert.Equal(-1, dead);
        Assert.DoesNotContain(engine.Log.Lines, l => l.Contains("skipped", StringComparison.Ordinal));
        Assert.Equal(["ZV QM LOGO", MenuRig.MenuScene, "M1 L1", MenuRig.MenuScene], scenes);
        Assert.NotNull(hero);

        Assert.Equal("Nova", rig.Prefs.GetString("UserName"));
        Assert.Equal(1, rig.Prefs.GetInt("level2"));
        Assert.Equal(3, rig.Prefs.GetInt("levelStars1"));
        Assert.True(rig.Shown("LevelSelectionPanel"));
        Assert.True(rig.Shown("level1"));
        var board = rig.Board;
        Assert.True(board.buttons[1].interactable);
        Assert.False(board.buttons[2].interactable);
        for (var star = 1; star <= 3; star++)
        {
            Assert.True(board.buttons[0].Transform.GetChild(star).GameObject.GetComponent<Image>()!.Enabled);
            Assert.False(board.buttons[1].Transform.GetChild(star).GameObject.GetComponent<Image>()!.Enabled);
        }
        var coins = rig.Prefs.GetInt("Coins");
        Assert.True(coins > 30, "the run banks the coins it collected");
        Assert.Equal(coins.ToString(System.Globalization.CultureInfo.InvariantCulture), rig.Menu.coinCountText!.text);
    }

    [Theory]
    [InlineData(Key.Escape)]
    [InlineData(Key.PadStart)]
    public void ThePauseKeyDuringTheStoryTurnsTheStoryAndPlayStartsOnlyWhenTheTalkCloses(Key key)
    {
        var rig = new MenuRig(p => p.SetString("UserName", "Nova"), scene: "M1 L1");
        Assert.Equal(0f, rig.Engine.Time.TimeScale);
        // Pause and resume share this key in play: while the story shows it must not set play going.
        Tap(rig, key);
        Tap(rig, key);
        Assert.Equal(0f, rig.Engine.Time.TimeScale);
        Assert.False(rig.Shown("StoryBoardPanel"));
        Assert.True(rig.Shown("DialoguesBoxes"));
        Tap(rig, key);
        Tap(rig, key);
        Assert.False(rig.Shown("DialoguesBoxes"));
        Assert.Equal(1f, rig.Engine.Time.TimeScale);
    }

    private static void Tap(MenuRig rig, Key key)
    {
        rig.Engine.Input.SetKey(key, true);
        rig.Frames(1);
        rig.Engine.Input.SetKey(key, false);
        rig.Frames(1);
    }

    [Theory]
    [InlineData(Key.Down, Key.Enter, Key.Escape)]
    [InlineData(Key.PadDPadDown, Key.PadA, Key.PadB)]
    public void TheKeyboardOrThePadAloneReachesTheFirstLevel(Key move, Key press, Key back)
    {
        var rig = new MenuRig();
        rig.Engine.Input.Type("Nova");
        rig.Frames(1);
        Tap(rig, Key.Enter);
        Assert.True(rig.Shown("MissionMenuPanel"));
        // Back out and in again: the back binding, then play from the focus.
        Tap(rig, back);
        Assert.True(rig.Shown("MenuPanel"));
        Tap(rig, move);
        Assert.Equal("PlayButton", rig.Ui.Focused?.GameObject.Name);
        Tap(rig, press);
        Assert.True(rig.Shown("MissionMenuPanel"));
        // Once the keys are in use, each new screen hands the focus to its first control.
        rig.Frames(1);
        Assert.Equal("Mission1", rig.Ui.Focused?.GameObject.Name);
        Tap(rig, press);
        Assert.True(rig.Shown("LevelSelectionPanel"));
        rig.Frames(1);
        Assert.Equal("Level 1", rig.Ui.Focused?.GameObject.Name);
        Tap(rig, press);
        Assert.Equal("M1 L1", rig.Engine.Scenes.ActiveSceneName);
    }
}
