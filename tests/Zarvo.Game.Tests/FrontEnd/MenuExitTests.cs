namespace Zarvo.Game.Tests.FrontEnd;

/// <summary>The menu's power button asks before the game goes: a slip off the sound button does not end it.</summary>
[Collection("GameStatics")]
public class MenuExitTests
{
    [Theory]
    [InlineData("ExitNo", false)]
    [InlineData("ExitYes", true)]
    public void ThePowerButtonAsksAndOnlyQuitLeaves(string answer, bool quits)
    {
        var rig = new MenuRig(p => p.SetString("UserName", "Nova"));
        rig.Click("ExitButton");
        Assert.False(rig.Engine.Application.QuitRequested);
        Assert.True(rig.Shown("ExitGamePanel"));

        rig.Click(answer);
        Assert.Equal(quits, rig.Engine.Application.QuitRequested);
        if (!quits) Assert.False(rig.Shown("ExitGamePanel"));
    }
}
