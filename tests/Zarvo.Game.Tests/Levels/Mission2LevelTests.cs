/*
 * Hands each dusk level to MissionLevelRun.FinishAndCheck, which plays the script to the goal and
 * checks the saved results and the next scene.
 */
namespace Zarvo.Game.Tests.Levels;

/// <summary>The dusk levels, each finished by its recorded run with all three stars.</summary>
[Collection("GameStatics")]
public class Mission2LevelTests
{
    /// <summary>
    /// Board numbers follow on from the eight day levels: M2 L3 is 8 + 3 = 11.
    /// </summary>
    [Theory]
    [InlineData("M2 L1", "m2l1.txt", 9, "M2 L2")]
    [InlineData("M2 L2", "m2l2.txt", 10, "M2 L3")]
    [InlineData("M2 L3", "m2l3.txt", 11, "M2 L4")]
    [InlineData("M2 L4", "m2l4.txt", 12, "M2 L5")]
    [InlineData("M2 L5", "m2l5.txt", 13, "M2 L6")]
    [InlineData("M2 L6", "m2l6.txt", 14, "M2 L7")]
    [InlineData("M2 L7", "m2l7.txt", 15, "M2 L8")]
    [InlineData("M2 L8", "m2l8.txt", 16, "M3 L1")]
    public void TheRecordedRunFinishesTheLevel(string scene, string script, int boardNumber, string? next) =>
        MissionLevelRun.FinishAndCheck(scene, script, boardNumber, next);
}
