namespace Zarvo.Game.Tests.Levels;

/// <summary>The later day levels, each finished by its recorded run with all three stars.</summary>
[Collection("GameStatics")]
public class Mission1LevelTests
{
    [Theory]
    [InlineData("M1 L3", "m1l3.txt", 3, "M1 L4")]
    [InlineData("M1 L4", "m1l4.txt", 4, "M1 L5")]
    public void TheRecordedRunFinishesTheLevel(string scene, string script, int boardNumber, string next) =>
        MissionLevelRun.FinishAndCheck(scene, script, boardNumber, next);
}
