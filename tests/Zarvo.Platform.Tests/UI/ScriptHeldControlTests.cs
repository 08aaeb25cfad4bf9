namespace Zarvo.Platform.Tests.UI;

public class ScriptHeldControlTests
{
    [Fact]
    public void AReleaseByNameReachesTheLiveControlNotOneThatWentWithAnEarlierScene()
    {
        var s = new UiTestScene();
        var old = s.AddButton("RightButton", 100, 100);
        Assert.True(s.Ui.Press("RightButton"));
        s.Engine.Frame();
        // The scene goes while its control is still held; the next one has a control of the same name.
        s.Engine.Destroy(old.GameObject);
        s.Engine.Frame();
        s.AddButton("RightButton", 100, 100);
        s.Log.Calls.Clear();

        Assert.True(s.Ui.Press("RightButton"));
        s.Engine.Frame();
        Assert.True(s.Ui.Release("RightButton"));
        s.Engine.Frame();
        Assert.Equal(["press", "release", "click"], s.Log.Calls);
    }
}
