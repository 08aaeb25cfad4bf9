namespace Zarvo.Platform.Tests.UI;

public class HeldKeyTests
{
    /// <summary>Hides an object when a control calls it.</summary>
    public sealed class Hider : Component
    {
        public GameObject? what;
        public void Hide() => what!.SetActive(false);
    }

    [Fact]
    public void ReleasingAKeyWhoseButtonHidesAnotherHeldButtonGoesOnSafely()
    {
        var s = new UiTestScene();
        var panel = s.AddPanel("Dialog", 300, 300, 400, 200);
        var next = s.AddButton("Next", 320, 320, parent: panel, keys: [Key.Enter]);
        // Drawn above the dialog, so the keys reach it while the dialog is up.
        var run = s.AddButton("Run", 10, 10, keys: [Key.Right]);
        var hider = s.Engine.CreateObject("Hider").AddComponent<Hider>();
        hider.what = run.GameObject;
        next.onClick.Add(new UiAction { target = hider.GameObject, operation = "Hide" });

        s.Engine.Input.SetKey(Key.Right, true);
        s.Engine.Frame();
        s.Engine.Input.SetKey(Key.Enter, true);
        s.Engine.Frame();
        // Letting go of Enter clicks Next, which hides Run while Right still holds it down.
        s.Engine.Input.SetKey(Key.Enter, false);
        s.Engine.Frame();
        Assert.False(run.GameObject.ActiveSelf);
        s.Engine.Input.SetKey(Key.Right, false);
        s.Engine.Frame();
        Assert.Equal(new[] { "press", "press", "release", "click" }, s.Log.Calls);
    }
}
