/*
 * Checks that focus set by an operation while it opens a screen survives the following frames,
 * whether a tap, a key or a scripted press ran it. The Open button's click calls Opener, which
 * shows the screen and focuses a control in the same call.
 */
namespace Zarvo.Platform.Tests.UI;

/// <summary>A screen that puts the focus on its first control as it opens keeps it, however it was opened.</summary>
public class OpenedScreenFocusTests
{
    public sealed class Opener : Component
    {
        public GameObject? screen;
        public Selectable? first;

        /// <summary>
        /// Found by name through the UiAction below, so it must stay a public operation of this
        /// component.
        /// </summary>
        public void Open()
        {
            screen!.SetActive(true);
            UiSystem.Of(Engine).Focus(first);
        }
    }

    [Theory]
    [InlineData("tap")]
    [InlineData("key")]
    [InlineData("script")]
    public void TheFocusAScreenGivesAsItOpensStaysAndTabMovesOnFromIt(string how)
    {
        var s = new UiTestScene();
        var open = s.AddButton("Open", 10, 10, keys: [Key.O]);
        var screen = s.AddPanel("Screen", 300, 200, 600, 300);
        var back = s.AddButton("Back", 320, 220, parent: screen);
        var first = s.AddButton("First", 320, 420, parent: screen);
        var second = s.AddButton("Second", 520, 420, parent: screen);
        // The default is deliberately a different button from the one Opener focuses, so the test
        // fails if the default takes the focus over.
        screen.GetComponent<Panel>()!.defaultButton = back;
        var opener = s.Log.GameObject.AddComponent<Opener>();
        opener.screen = screen;
        opener.first = first;
        open.onClick.Add(new UiAction { target = s.Log.GameObject, component = nameof(Opener), operation = nameof(Opener.Open) });
        // Hidden before the first frame, so the screen first appears through the click.
        screen.SetActive(false);
        s.Engine.Frame();

        switch (how)
        {
            case "tap": s.Tap(60, 35); break;
            case "key": s.Key(Key.O); break;
            default:
                Assert.True(s.Ui.Press("Open"));
                // Press and release each need a frame of their own to be delivered.
                s.Engine.Frame();
                Assert.True(s.Ui.Release("Open"));
                s.Engine.Frame();
                break;
        }

        Assert.True(screen.ActiveSelf);
        Assert.True(first.HasFocus, $"focus on {s.Ui.Focused?.GameObject.Name ?? "nothing"}");
        s.Engine.Frame();
        Assert.True(first.HasFocus);
        s.Key(Key.Tab);
        Assert.True(second.HasFocus, $"focus on {s.Ui.Focused?.GameObject.Name ?? "nothing"}");
    }
}
