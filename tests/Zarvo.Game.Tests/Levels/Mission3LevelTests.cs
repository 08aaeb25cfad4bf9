namespace Zarvo.Game.Tests.Levels;

/// <summary>The night levels, each finished by its recorded run with all three stars.</summary>
[Collection("GameStatics")]
public class Mission3LevelTests
{
    [Theory]
    [InlineData("M3 L7", "m3l7.txt", 23, "M3 L8")]
    public void TheRecordedRunFinishesTheLevel(string scene, string script, int boardNumber, string next) =>
        MissionLevelRun.FinishAndCheck(scene, script, boardNumber, next);
}
