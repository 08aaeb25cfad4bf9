/*
 * Boots the game without a window from its default content root and checks that the animation
 * sample scene plays out as expected and that the shipped skeleton and animator files load. Boot
 * gives a test its own engine but also registers it in the static Utils; the GameStatics
 * collection keeps tests that share such state from running in parallel. ShippedFiles lists what
 * is on disk, so a newly added JSON file becomes a test case with no change here.
 */
using Zarvo.Game.Progress;
using Zarvo.Game.Samples;
using Zarvo.Platform;

namespace Zarvo.Game.Tests.Samples;

/// <summary>The skeleton and animator sample scene, run headless, and the shipped animation files.</summary>
[Collection("GameStatics")]
public class AnimationSampleTests
{
    private static Engine Boot()
    {
        var engine = new Engine();
        Utils.UseEngine(engine);
        GameBoot.Configure(engine, GameBoot.DefaultContentRoot);
        return engine;
    }

    [Fact]
    public void TheFigureWalksJumpsAndChangesCostumeAndTheBotsEventsReachItsComponent()
    {
        var engine = Boot();
        engine.Scenes.LoadImmediately("Animation Sample");
        var driver = engine.Find("Figure")!.GetComponent<SampleFigureDriver>()!;
        var figure = engine.Find("Figure")!.GetComponent<SkeletonAnimation>()!;
        var bot = engine.Find("Bot")!.GetComponent<SampleBot>()!;
        var animator = engine.Find("Bot")!.GetComponent<Animator>()!;
        var startX = driver.Transform.Position.X;
        var states = new HashSet<string>();

        // These 540 frames must leave room for all the minimums asserted below: more than 4 steps,
        // 2 jumps, 3 shots, a death and a costume change. A shorter loop or slower sample timing
        // can break them.
        for (var i = 0; i < 60 * 9; i++)
        {
            engine.Frame();
            // Sampled once after each frame, so a state entered and left within a single frame
            // would go unseen.
            states.Add(animator.CurrentStateName!);
        }

        Assert.NotEqual(startX, driver.Transform.Position.X);
        Assert.True(driver.Steps > 4, $"steps {driver.Steps}");
        Assert.True(driver.Jumps >= 2, $"jumps {driver.Jumps}");
        Assert.Equal(1, driver.Costume);
        Assert.Equal("sample_astronaut", figure.AnimationState.Data.Name);
        Assert.Equal("Walk", figure.AnimationState.GetCurrent(0)!.Name);
        // The expected subset comes first: these three states must have been seen, and others may
        // appear too.
        Assert.Superset(new HashSet<string> { "Idle", "Shoot", "Die" }, states);
        Assert.True(bot.ShotsFired >= 3, $"shots {bot.ShotsFired}");
        Assert.True(bot.Deaths >= 1);
        Assert.NotEmpty(figure.GetDrawList().AsSpan().ToArray());
    }

    [Fact]
    public void TheSampleCostumesShareBonesSlotsEventsAndAnimations()
    {
        var assets = Boot().Assets;
        Assert.Null(assets.Get<SkeletonData>("sample_runner").DifferenceFrom(assets.Get<SkeletonData>("sample_astronaut")));
    }

    public static TheoryData<string, string> ShippedFiles()
    {
        var data = new TheoryData<string, string>();
        foreach (var folder in new[] { "skeletons", "animators" })
        {
            var dir = Path.Combine(GameBoot.DefaultContentRoot, folder);
            if (!Directory.Exists(dir)) continue;
            // Ordinal order keeps the case order independent of what the file system returns.
            foreach (var file in Directory.EnumerateFiles(dir, "*.json").Order(StringComparer.Ordinal))
                data.Add(folder, Path.GetFileNameWithoutExtension(file));
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(ShippedFiles))]
    public void EveryShippedSkeletonAndControllerLoadsWithItsSprites(string folder, string name)
    {
        var assets = Boot().Assets;
        if (folder == "skeletons")
        {
            var skeleton = assets.Get<SkeletonData>(name);
            foreach (var slot in skeleton.Slots)
                foreach (var a in slot.Attachments) Assert.NotNull(a.Sprite);
        }
        else
        {
            Assert.NotEmpty(assets.Get<RuntimeAnimatorController>(name).States);
        }
    }
}
