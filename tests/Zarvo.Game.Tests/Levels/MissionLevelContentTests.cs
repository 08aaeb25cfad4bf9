/*
 * Loads each level of the second and third missions and counts what is in it by tag, by name
 * prefix and by component. Both theories draw their scene names from Levels and start from Load,
 * which runs a single frame before anything is counted. The lamp test goes on for another 300
 * frames to see the flicker at work. Most counts are lower limits, so a level may gain pieces
 * without breaking them.
 */
using Zarvo.Game.Tests.Hero;
using Zarvo.Game.World;
using Zarvo.Platform;

namespace Zarvo.Game.Tests.Levels;

/// <summary>
/// What every dusk and night level holds once loaded: the pieces a level of the later missions
/// promises its player, and at night street lamps whose lights all flicker.
/// </summary>
[Collection("GameStatics")]
public class MissionLevelContentTests
{
    /// <summary>
    /// Yields 16 scene names, from "M2 L1" to "M3 L8".
    /// </summary>
    public static TheoryData<string> Levels()
    {
        var data = new TheoryData<string>();
        for (var m = 2; m <= 3; m++)
            for (var l = 1; l <= 8; l++) data.Add($"M{m} L{l}");
        return data;
    }

    private static Engine Load(string scene)
    {
        var engine = HeroRig.BootGame();
        engine.Scenes.SetBuildOrder(MissionLevelRun.BuildOrder());
        engine.Scenes.LoadImmediately(scene);
        engine.Frame();
        return engine;
    }

    /// <summary>
    /// Different enemies share one tag, so the start of the name tells them apart; the rest of the
    /// name is ignored.
    /// </summary>
    private static int Named(Engine engine, string tag, string prefix)
    {
        var n = 0;
        foreach (var o in engine.FindAllWithTag(tag))
            if (o.Name.StartsWith(prefix, StringComparison.Ordinal)) n++;
        return n;
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void TheLevelHoldsEveryKindOfPiece(string scene)
    {
        var engine = Load(scene);
        // Exact, unlike most counts here: the recorded runs expect three stars from a finished
        // level.
        Assert.Equal(3, engine.FindAllWithTag("MainMudras").Length);
        Assert.True(engine.FindAllWithTag("Mudras").Length >= 100, "coins in lines and arcs");
        Assert.True(engine.FindAllWithTag("CheckPoint").Length >= 2, "at least two checkpoints");
        Assert.Single(engine.FindAllWithTag("GameOver"));
        foreach (var tag in new[] { "Life", "Box", "Container", "Respawn", "Slope" })
            Assert.True(engine.FindAllWithTag(tag).Length > 0, $"no object tagged {tag}");
        foreach (var enemy in new[] { "Trooper", "Wasp", "Spikes", "Thorn Plant" })
            Assert.True(Named(engine, "Enemy", enemy) > 0, $"no {enemy}");
        // The three tags are added together, so two treats of the same kind are enough.
        Assert.True(engine.FindAllWithTag("Kittu").Length + engine.FindAllWithTag("Milk").Length + engine.FindAllWithTag("Icecream").Length >= 2,
            "the treats to pick up");
        var civilians = new List<CivilianScript>();
        engine.FindComponents(civilians);
        Assert.True(civilians.Count >= 3, "villagers to free");
        var movers = new List<MovingPlatform>();
        engine.FindComponents(movers);
        Assert.NotEmpty(movers);
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void NightLevelsFlickerEveryStreetLamp(string scene)
    {
        var engine = Load(scene);
        var lights = new List<LightsOnOffScript>();
        engine.FindComponents(lights);
        // Dusk levels must have no flicker script at all; the checks below apply to the night
        // levels only.
        if (scene.StartsWith("M2", StringComparison.Ordinal))
        {
            Assert.Empty(lights);
            return;
        }
        // One script drives the lamps of the whole level through its obj array, so a second copy
        // is refused.
        var script = Assert.Single(lights);
        var glows = script.obj!;
        Assert.True(glows.Length >= 10, "lamps along the way");
        foreach (var glow in glows)
        {
            Assert.NotNull(glow);
            Assert.Equal("Glow", glow!.Name);
            Assert.NotNull(glow.GetComponent<SpriteRenderer>());
        }
        // Over a few seconds the flicker turns some lamps off and leaves others on.
        for (var i = 0; i < 300; i++) engine.Frame();
        var off = 0;
        foreach (var glow in glows) if (!glow!.GetComponent<SpriteRenderer>()!.Enabled) off++;
        // A snapshot after the last frame: at least one lamp is off and at least one is on. With
        // 10 lamps, 1 to 9 may be off.
        Assert.InRange(off, 1, glows.Length - 1);
    }
}
