/*
 * Hands each night level to MissionLevelRun.FinishAndCheck, which plays the script to the goal and
 * checks the saved results and the next scene.
 */
namespace Zarvo.Game.Tests.Levels;

/// <summary>The night levels, each finished by its recorded run with all three stars.</summary>
[Collection("GameStatics")]
public class Mission3LevelTests
{
    /// <summary>
    /// Board numbers continue at 16 plus the level, and level 24 leads back to the menu.
    /// </summary>
    [Theory]
    [InlineData("M3 L1", "m3l1.txt", 17, "M3 L2")]
    [InlineData("M3 L2", "m3l2.txt", 18, "M3 L3")]
    [InlineData("M3 L3", "m3l3.txt", 19, "M3 L4")]
    [InlineData("M3 L4", "m3l4.txt", 20, "M3 L5")]
    [InlineData("M3 L5", "m3l5.txt", 21, "M3 L6")]
    [InlineData("M3 L6", "m3l6.txt", 22, "M3 L7")]
    [InlineData("M3 L7", "m3l7.txt", 23, "M3 L8")]
    [InlineData("M3 L8", "m3l8.txt", 24, "ZV QM MENU")]
    public void TheRecordedRunFinishesTheLevel(string scene, string script, int boardNumber, string? next) =>
        MissionLevelRun.FinishAndCheck(scene, script, boardNumber, next);
}
