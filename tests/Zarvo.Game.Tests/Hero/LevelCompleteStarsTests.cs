/*
 * Checks only the star row of the level-complete screen in shipped levels. A test boots a level,
 * writes the collected count into the hero, moves it onto the goal with ReachGoal and compares the
 * images, read by Shown as ones and zeros, with the expected row.
 */
using System.Numerics;
using Zarvo.Game.Hero;
using Zarvo.Game.Progress;
using Zarvo.Platform;

namespace Zarvo.Game.Tests.Hero;

/// <summary>The level-complete screen of a shipped level shows the stars the run collected, big.</summary>
[Collection("GameStatics")]
public class LevelCompleteStarsTests
{
    private static Engine Boot(string scene)
    {
        // Statics are cleared first, so the level does not start with values another test left
        // behind.
        HeroRig.ResetStatics();
        var engine = new Engine();
        Utils.UseEngine(engine);
        GameBoot.Configure(engine, GameBoot.DefaultContentRoot);
        engine.Scenes.LoadImmediately(scene);
        engine.Frame();
        return engine;
    }

    private static int[] Shown(Engine engine)
    {
        var stars = engine.FindIncludingInactive("Canvas")!.Transform.Find("GameOverScreen/Card/Stars")!;
        var filled = engine.Assets.Get<Sprite>("level_ui_star_big");
        var empty = engine.Assets.Get<Sprite>("level_ui_star_big_empty");
        // The array takes its length from the scene, so a row with too few or too many stars
        // cannot match.
        var marks = new int[stars.ChildCount];
        for (var i = 0; i < marks.Length; i++)
        {
            var sprite = stars.GetChild(i).GameObject.GetComponent<Image>()!.sprite;
            Assert.True(sprite == filled || sprite == empty, $"star {i + 1} shows {sprite?.Name}");
            marks[i] = sprite == filled ? 1 : 0;
        }
        return marks;
    }

    private static void ReachGoal(Engine engine, ZarvoZero hero)
    {
        var goal = engine.FindWithTag("GameOver")!;
        hero.Transform.Position = goal.Transform.Position + new Vector3(0, 0.5f, 0);
        // Gives the goal up to 10 frames to react and stops early once the screen is active.
        for (var i = 0; i < 10 && !hero.GameOverScreen!.ActiveSelf; i++) engine.Frame();
        Assert.True(hero.GameOverScreen!.ActiveSelf);
    }

    /// <summary>
    /// The cases run from no star to one more than the row can show.
    /// </summary>
    [Theory]
    [InlineData("M1 L4", 0, new[] { 0, 0, 0 })]
    [InlineData("M1 L3", 1, new[] { 1, 0, 0 })]
    [InlineData("M2 L4", 2, new[] { 1, 1, 0 })]
    [InlineData("M3 L8", 3, new[] { 1, 1, 1 })]
    [InlineData("M2 L1", 4, new[] { 1, 1, 1 })] // a fourth star fills nothing more
    public void TheScreenFillsOneBigStarForEachStarCollected(string scene, int collected, int[] expected)
    {
        var engine = Boot(scene);
        var hero = engine.FindComponent<ZarvoZero>()!;
        hero.mainMudrasCount = collected;
        ReachGoal(engine, hero);
        Assert.Equal(expected, Shown(engine));
    }

    [Fact]
    public void AStarCollectedAfterARestartShowsWhenTheGoalIsReachedAgain()
    {
        var engine = Boot("M1 L2");
        var hero = engine.FindComponent<ZarvoZero>()!;
        hero.mainMudrasCount = 1;
        ReachGoal(engine, hero);
        Assert.Equal(new[] { 1, 0, 0 }, Shown(engine));

        hero.Restart();
        engine.Frame();
        Assert.False(hero.GameOverScreen!.ActiveSelf);
        // Raising the count from 1 to 2 shows that the second opening reads it again and does not
        // keep the old row.
        hero.mainMudrasCount = 2;
        ReachGoal(engine, hero);
        Assert.Equal(new[] { 1, 1, 0 }, Shown(engine));
    }
}
