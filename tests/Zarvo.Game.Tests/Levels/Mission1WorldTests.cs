using System.Numerics;
using Zarvo.Game.Hero;
using Zarvo.Game.Tests.Hero;
using Zarvo.Platform;

namespace Zarvo.Game.Tests.Levels;

/// <summary>
/// The world objects of the day levels as the layouts place them: the legend wires troopers and
/// wasps to the hero, so these play a real level scene and put the hero where the object is.
/// </summary>
[Collection("GameStatics")]
public class Mission1WorldTests
{
    private static (Engine Engine, ZarvoZero Hero) Boot(string scene)
    {
        var engine = HeroRig.BootGame();
        engine.Scenes.SetBuildOrder(MissionLevelRun.BuildOrder());
        engine.Scenes.LoadImmediately(scene);
        engine.Frame();
        return (engine, engine.FindComponent<ZarvoZero>()!);
    }

    private static void Frames(Engine engine, int n)
    {
        for (var i = 0; i < n; i++) engine.Frame();
    }

    [Fact]
    public void ATroopersRocketEndsTheRunOfAHeroStandingInItsWay()
    {
        var (engine, hero) = Boot("M1 L4");
        var trooper = engine.Find("Trooper (147,3)")!;
        hero.Transform.Position = trooper.Transform.Position + new Vector3(-6, 0, 0);

        var rocketSeen = false;
        for (var i = 0; i < 60 * 4 && !hero.DeathScreenPanel!.ActiveSelf; i++)
        {
            engine.Frame();
            rocketSeen |= engine.FindWithTag("Rocket") is not null;
        }
        Assert.True(rocketSeen, "the trooper fires once the hero is in its sensor");
        Assert.Contains("Hit 2", engine.Log.Lines);
        Assert.True(hero.DeathScreenPanel!.ActiveSelf);
        // The trooper turned to face the hero on its left: its art faces left unmirrored.
        Assert.Equal(1f, trooper.Transform.LocalScale.X);
    }

    [Fact]
    public void ATouchFreesAVillagerWhoCheersShowsTheBubbleAndLeaves()
    {
        var (engine, hero) = Boot("M1 L4");
        var villager = engine.Find("Civilian (12,3)")!;
        var bubble = villager.Transform.Find("Sign")!.GameObject;
        Assert.False(bubble.ActiveSelf);

        hero.Transform.Position = villager.Transform.Position;
        Frames(engine, 3);
        Assert.Contains("Player touched civilian", engine.Log.Lines);
        Assert.True(bubble.ActiveSelf);
        Assert.True(villager.GetComponent<Animator>()!.GetBool("freed"));

        Frames(engine, 60 * 2 + 10);
        Assert.False(bubble.ActiveSelf);
        Assert.True(villager.ActiveSelf);
        Frames(engine, 60);
        Assert.False(villager.ActiveSelf);
        Assert.Equal(3, hero.playerLifeCount);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AWaspFliesAtTheHeroAndTheWeaponKnocksItOut(bool throwing)
    {
        var (engine, hero) = Boot("M1 L4");
        var wasp = engine.Find("Wasp (207,3)")!;
        var ui = UiSystem.Of(engine);
        // The hero waits where the wasp comes in level with the throwing hand.
        hero.Transform.Position = new Vector3(197, 2.5f, 0);
        for (var i = 0; i < 60 * 12 && hero.playerLifeCount == 3 && !wasp.IsDestroyed; i++)
        {
            if (throwing && i % 30 == 0) ui.Press("FireButton");
            if (throwing && i % 30 == 1) ui.Release("FireButton");
            engine.Frame();
        }
        if (throwing)
        {
            Assert.True(wasp.IsDestroyed, "the weapon knocks the wasp out");
            Assert.Equal(3, hero.playerLifeCount);
        }
        else
        {
            Assert.Equal(2, hero.playerLifeCount);
            Assert.False(hero.playerLives[2].ActiveSelf);
            Assert.True(Vector3.Distance(wasp.Transform.Position, hero.shotMudastra!.Position) < 1.5f, "the life went to the wasp");
        }
    }
}
