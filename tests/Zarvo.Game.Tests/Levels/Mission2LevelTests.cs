namespace Zarvo.Game.Tests.Levels;

/// <summary>The dusk levels, each finished by its recorded run with all three stars.</summary>
[Collection("GameStatics")]
public class Mission2LevelTests
{
    [Theory]
    [InlineData("M2 L6", "m2l6.txt", 14, "M2 L7")]
    public void TheRecordedRunFinishesTheLevel(string scene, string script, int boardNumber, string next) =>
        MissionLevelRun.FinishAndCheck(scene, script, boardNumber, next);
}
