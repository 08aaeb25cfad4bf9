namespace Zarvo.Game.Tests.Levels;

/// <summary>The later day levels, each finished by its recorded run with all three stars.</summary>
[Collection("GameStatics")]
public class Mission1LevelTests
{
    [Theory]
    [InlineData("M1 L3", "m1l3.txt", 3, "M1 L4")]
    [InlineData("M1 L4", "m1l4.txt", 4, "M1 L5")]
    [InlineData("M1 L5", "m1l5.txt", 5, "M1 L6")]
    [InlineData("M1 L6", "m1l6.txt", 6, "M1 L7")]
    [InlineData("M1 L7", "m1l7.txt", 7, "M1 L8")]
    [InlineData("M1 L8", "m1l8.txt", 8, "M2 L1")]
    public void TheRecordedRunFinishesTheLevel(string scene, string script, int boardNumber, string next) =>
        MissionLevelRun.FinishAndCheck(scene, script, boardNumber, next);
}
