/*
 * Covers the level countdown, pausing, and the ways out of a level: restart, home and next level.
 * Time passes only through the rig's Frames and Step calls, and the countdown follows the time
 * scale, which Pause sets to 0 and Resume, Restart, Home and LoadNextLevel set back to 1. Restart
 * either respawns the hero in the running scene or, after death or an expired clock, reloads the
 * scene and so replaces the hero object. Scene loads take effect in the next frame, which is why
 * Frames(1) follows them before the result is checked.
 */
using System.Numerics;
using Zarvo.Game.Hero;
using Zarvo.Platform;

namespace Zarvo.Game.Tests.Hero;

[Collection("GameStatics")]
public class HeroClockAndEndScreenTests
{
    /// <summary>
    /// The text stays empty until the first tick, one second after the first frame, so reading it
    /// earlier gives no time.
    /// </summary>
    private static string Clock(HeroRig rig) => rig.Ui["TimerText"].GetComponent<Text>()!.text;

    /// <summary>Runs until the countdown has ticked <paramref name="ticks"/> times since the first frame.</summary>
    private static void Ticks(HeroRig rig, int ticks) => rig.Frames(ticks * 60);

    [Fact]
    public void TheCountdownRunsFromTwoMinutesWarnsAtThirtySecondsAndStopsAfterZero()
    {
        var rig = new HeroRig();
        rig.Frames(1);
        Assert.Equal("", Clock(rig));
        // A tick writes the time first and then counts down, so tick n shows 121 - n seconds: the
        // first shows 120 and leaves 119, the 90th shows 31 and the 91st shows 30.
        Ticks(rig, 1);
        Assert.Equal("02:00", Clock(rig));
        Assert.Equal(119, rig.Hero.actualTime);
        Ticks(rig, 89);
        Assert.Equal("00:31", Clock(rig));
        Assert.False(rig.Ui["hurryUp"].ActiveSelf);
        Ticks(rig, 1); // the 91st
        Assert.Equal("00:30", Clock(rig));
        Assert.True(rig.Ui["hurryUp"].ActiveSelf);
        Assert.False(rig.Ui["DeathScreenPanel"].ActiveSelf);
        Ticks(rig, 30); // the 121st
        Assert.Equal("00:00", Clock(rig));
        Assert.True(rig.Ui["DeathScreenPanel"].ActiveSelf);
        Assert.False(rig.Hero.isDead);
        // The 121st tick shows zero, raises the death panel and still counts down, so the field
        // passes through -1 for one second until the 122nd sets it to 0 and cancels the
        // repetition.
        Assert.Equal(-1, rig.Hero.actualTime);
        Ticks(rig, 1); // the 122nd stops the clock
        Assert.Equal(0, rig.Hero.actualTime);
        Assert.False(rig.Hero.IsInvoking("updateTimer"));
        Ticks(rig, 5);
        Assert.Equal("00:00", Clock(rig));
        Assert.Equal(0, rig.Hero.actualTime);
        Assert.Equal(1f, rig.Engine.Time.TimeScale); // running out of time stops nothing
    }

    [Fact]
    public void WholeHoursAreDroppedFromTheClock()
    {
        // 3630 seconds are one hour and 30 seconds. The hour is dropped, and the warning appears
        // at this reading too although more than an hour remains.
        var rig = new HeroRig(r => r.Hero.actualTime = 3630);
        rig.Frames(1);
        Ticks(rig, 1);
        Assert.Equal("00:30", Clock(rig));
        Assert.True(rig.Ui["hurryUp"].ActiveSelf);
    }

    [Fact]
    public void PauseFreezesTheClockAndTheHeroButNotTheAnimationChoice()
    {
        var rig = new HeroRig();
        rig.Settle();
        rig.Hero.StartMoving(1);
        rig.Step();
        var time = rig.Hero.actualTime;
        var x = rig.HeroObject.Transform.Position.X;
        var music = rig.Music.GetComponent<AudioSource>()!;
        Assert.True(music.isPlaying);

        rig.Hero.Pause();
        Assert.Equal(0f, rig.Engine.Time.TimeScale);
        Assert.True(rig.Ui["ResumeButton"].ActiveSelf);
        Assert.False(rig.Ui["PauseButton"].ActiveSelf);
        Assert.True(rig.Ui["pauseHome"].ActiveSelf && rig.Ui["pauseRestart"].ActiveSelf && rig.Ui["SoundButton"].ActiveSelf);
        Assert.True(music.isPaused);
        // Five seconds' worth of frames at time scale 0 add no game time, so neither a tick nor a
        // physics step may happen.
        rig.Frames(300);
        Assert.Equal(time, rig.Hero.actualTime);
        Assert.Equal(x, rig.HeroObject.Transform.Position.X);
        // StartMoving is accepted during the pause and stores the new direction. The speed follows
        // in the first physics step after Resume, which takes the hero left of the recorded x.
        rig.Hero.StartMoving(-1);
        rig.Frames(1);
        Assert.Equal("Run", rig.Track(0)); // the per-frame choice still runs

        rig.Hero.Resume();
        Assert.Equal(1f, rig.Engine.Time.TimeScale);
        Assert.False(rig.Ui["ResumeButton"].ActiveSelf);
        Assert.True(rig.Ui["PauseButton"].ActiveSelf);
        Assert.False(rig.Ui["pauseHome"].ActiveSelf || rig.Ui["pauseRestart"].ActiveSelf || rig.Ui["SoundButton"].ActiveSelf);
        Assert.True(music.isPlaying);
        rig.Step();
        Assert.True(rig.HeroObject.Transform.Position.X < x);
    }

    [Fact]
    public void RestartFromThePauseMenuPutsTheMenuAwayAndTheMusicBack()
    {
        var rig = new HeroRig();
        rig.Settle();
        var music = rig.Music.GetComponent<AudioSource>()!;
        // Moved well away from the start so that the respawn is visible as a change of position.
        rig.HeroObject.Transform.Position = new Vector3(20, 0, 0);
        rig.Hero.Pause();
        rig.Hero.Restart();

        // The level runs again at once: no PAUSED panel over a running clock, no silent level.
        Assert.Equal(1f, rig.Engine.Time.TimeScale);
        Assert.Equal(rig.StartPoint.Transform.Position, rig.HeroObject.Transform.Position);
        Assert.False(rig.Ui["ResumeButton"].ActiveSelf);
        Assert.True(rig.Ui["PauseButton"].ActiveSelf);
        Assert.False(rig.Ui["pauseHome"].ActiveSelf || rig.Ui["pauseRestart"].ActiveSelf || rig.Ui["SoundButton"].ActiveSelf);
        Assert.True(music.isPlaying);
        var time = rig.Hero.actualTime;
        // Sixty frames contain one tick, enough to show that the countdown survived the pause and
        // the restart.
        rig.Frames(60);
        Assert.True(rig.Hero.actualTime < time);
    }

    /// <summary>
    /// Each attempt to show the advertisement while none is loaded writes this line, so counting
    /// the lines counts the attempts.
    /// </summary>
    private static int Interstitials(HeroRig rig) => rig.CountLog("Interstitial is not ready yet");

    [Fact]
    public void RestartRespawnsUntilDeathAndEveryThirdRestartShowsTheInterstitial()
    {
        var rig = new HeroRig();
        rig.Settle();
        rig.HeroObject.Transform.Position = new Vector3(20, 0, 0);
        rig.Ui["DeathScreenPanel"].SetActive(true);
        rig.Engine.Time.TimeScale = 0;
        // First of three restarts counted by retryCounts. Only the death panel is up, so it is the
        // one hidden.
        rig.Hero.Restart();
        Assert.Equal(1f, rig.Engine.Time.TimeScale);
        Assert.False(rig.Ui["DeathScreenPanel"].ActiveSelf);
        Assert.Equal(rig.StartPoint.Transform.Position, rig.HeroObject.Transform.Position);
        Assert.Contains("Player Respawn", rig.LogLines);

        // With both screens up only the level-complete one is taken down.
        rig.Ui["GameOverScreen"].SetActive(true);
        rig.Ui["DeathScreenPanel"].SetActive(true);
        rig.Hero.Restart();
        Assert.False(rig.Ui["GameOverScreen"].ActiveSelf);
        Assert.True(rig.Ui["DeathScreenPanel"].ActiveSelf);
        Assert.Equal(0, Interstitials(rig));
        // The third restart reaches the limit: the interstitial is requested and the counter goes
        // back to 0, so the next three restarts in the loop below bring the second request.
        rig.Hero.Restart();
        Assert.Equal(1, Interstitials(rig));
        Assert.Equal(0, rig.Hero.retryCounts);
        for (var i = 0; i < 3; i++) rig.Hero.Restart();
        Assert.Equal(2, Interstitials(rig));
        Assert.Equal(HeroRig.SceneName, rig.Engine.Scenes.ActiveSceneName);
        // The single load is the first one, so all six restarts respawned in place and the counter
        // lived on in the same hero.
        Assert.Equal(1, rig.Engine.Scenes.LoadCount);
    }

    [Fact]
    public void RestartAfterTheClockRanOutReloadsTheLevelInsteadOfRespawningWithNoClock()
    {
        var rig = new HeroRig();
        rig.Frames(1);
        // After the first frame, 121 ticks bring the clock to 00:00 with the death panel up, while
        // isDead is still false. The expired clock alone must therefore cause the reload.
        Ticks(rig, 121);
        Assert.True(rig.Ui["DeathScreenPanel"].ActiveSelf);
        var hero = rig.Hero;
        hero.Restart();
        rig.Frames(1);
        Assert.NotSame(hero, rig.Hero); // a new hero from the reloaded scene, its clock running again
        Assert.Equal(2, rig.Engine.Scenes.LoadCount); // the first load and the reload
        Assert.DoesNotContain("Player Respawn", rig.LogLines);
    }

    /// <summary>
    /// The restart counter belongs to the hero and begins at 0 in each reloaded scene, so four
    /// restarts in a row never get to three.
    /// </summary>
    [Fact]
    public void AfterTheLastLifeRestartReloadsTheLevelSoRestartingInALoopNeverShowsTheInterstitial()
    {
        var rig = new HeroRig();
        for (var round = 0; round < 4; round++)
        {
            rig.Settle();
            var hero = rig.Hero;
            hero.isDead = true;
            hero.Restart();
            rig.Frames(1);
            Assert.NotSame(hero, rig.Hero); // a new hero from the reloaded scene
            Assert.Equal(0, rig.Hero.retryCounts);
            Assert.False(rig.Hero.isDead);
        }
        // One initial load plus one reload for each of the four rounds.
        Assert.Equal(5, rig.Engine.Scenes.LoadCount);
        Assert.Equal(0, Interstitials(rig));
    }

    [Fact]
    public void HomeAndNextLevelRestoreTheTimeScaleAndLoadTheirScenes()
    {
        var rig = new HeroRig();
        rig.Frames(1);
        rig.Hero.Pause();
        rig.Hero.Home();
        Assert.Equal(1f, rig.Engine.Time.TimeScale);
        rig.Frames(1);
        Assert.Equal("ZV QM MENU", rig.Engine.Scenes.ActiveSceneName);

        var next = new HeroRig();
        next.Frames(1);
        next.Engine.Time.TimeScale = 0;
        // The argument is not the level number in the scene name: 3 leads to "M1 L2". Unlike
        // Restart, this requests the interstitial on the first call.
        next.Hero.LoadNextLevel(3);
        Assert.Equal(1f, next.Engine.Time.TimeScale);
        Assert.Equal(1, Interstitials(next));
        next.Frames(1);
        Assert.Equal("M1 L2", next.Engine.Scenes.ActiveSceneName);
    }
}
