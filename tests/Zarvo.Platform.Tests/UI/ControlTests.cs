/*
 * Drives a Slider and an InputField in a test scene with touches, keys and typed text, and checks
 * their values, focus and the actions they run. NewSlider sets the bounds and the action on an
 * unborn object and only then activates it, on a track 1000 units wide, so a touch's x translates
 * directly into a value. Actions leave their calls in s.Log.Calls, which shows how often a control
 * notified as well as with what. Typed text is queued on the engine's input and takes effect in
 * the next Frame.
 */
using System.Numerics;

namespace Zarvo.Platform.Tests.UI;

public class ControlTests
{
    private static (UiTestScene, Slider) NewSlider(float min, float max, bool whole = false)
    {
        var s = new UiTestScene();
        var go = s.Engine.CreateUnborn("Gauge", s.Canvas.Transform);
        // The track covers x 100 to 1100 and y 100 to 140, so the touches at y 120 in the tests
        // below hit its middle.
        UiTestScene.Place(go, 100, 100, 1000, 40);
        var slider = go.AddComponent<Slider>();
        slider.wholeNumbers = whole;
        slider.minValue = min;
        slider.maxValue = max;
        slider.onValueChanged.Add(s.Action("Amount", UiArgumentType.Value));
        s.Engine.Activate(go);
        return (s, slider);
    }

    /// <summary>
    /// NaN falls to the lower bound instead of spreading into later sums, 3.6 rounds to 4 with
    /// whole numbers, and equal bounds leave a single possible value.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, false, 5f, 5f)]
    [InlineData(0f, 10f, false, -3f, 0f)]
    [InlineData(0f, 10f, false, 12f, 10f)]
    [InlineData(-8f, 40f, false, float.NaN, -8f)]
    [InlineData(0f, 10f, true, 3.6f, 4f)]
    [InlineData(2f, 2f, false, 7f, 2f)]
    public void TheSliderKeepsItsValueWithinItsBounds(float min, float max, bool whole, float set, float expected)
    {
        var (s, slider) = NewSlider(min, max, whole);
        slider.value = set;
        Assert.Equal(expected, slider.value);
        // Narrowing the bounds pulls the value in too.
        slider.maxValue = min;
        Assert.Equal(min, slider.value);
        // This is the engine's own log, apart from s.Log; odd input such as NaN must be handled
        // without a complaint there.
        Assert.Empty(s.Engine.Log.Lines);
    }

    [Fact]
    public void SceneDataMaySetTheValueBeforeTheBounds()
    {
        var e = new Engine();
        var go = e.CreateUnborn("Gauge");
        var slider = go.AddComponent<Slider>();
        // The value comes before the bound that allows it, so it must not be cut for good by the
        // bounds of the moment; after activation 50 of 100 gives 0.5.
        slider.value = 50;
        slider.maxValue = 100;
        e.Activate(go);
        Assert.Equal(50, slider.value);
        Assert.Equal(0.5f, slider.normalizedValue);
    }

    [Fact]
    public void ChangesRunTheActionWithTheNewValueOnlyWhenTheValueChanges()
    {
        var (s, slider) = NewSlider(0, 100);
        slider.value = 25;
        slider.value = 25;
        slider.value = 500;
        slider.SetValueWithoutNotify(3);
        // The repeated 25 changes nothing and is silent, 500 is cut to 100 before the action sees
        // it, and SetValueWithoutNotify moves to 3 without a call.
        Assert.Equal(["amount 25", "amount 100"], s.Log.Calls);
    }

    [Fact]
    public void DraggingAndArrowKeysMoveTheSliderAndItsHandle()
    {
        var (s, slider) = NewSlider(0, 100);
        var handle = s.Engine.CreateObject("Handle", slider.Transform).AddComponent<RectTransform>();
        slider.handleRect = handle;
        // 250 units into the 1000 wide track is a quarter, so 25 of 100.
        s.TouchDown(100 + 250, 120);
        Assert.Equal(25, slider.value, 3);
        s.TouchMove(100 + 750, 120);
        Assert.Equal(75, slider.value, 3);
        // The slider moves its handle through the anchors, as a fraction of the parent's width.
        Assert.Equal(0.75f, handle.anchorMin.X, 3);
        // The finger leaves the track far to the right, yet the drag goes on and stops at the
        // upper bound.
        s.TouchMove(5000, 120);
        s.TouchUp();
        Assert.Equal(100, slider.value);

        s.Key(Key.Tab);
        Assert.True(slider.HasFocus);
        // Arrow keys need the focus that Tab gave; one press here moves a tenth of the range, from
        // 100 to 90.
        s.Key(Key.Left);
        Assert.Equal(90, slider.value, 3);
        slider.interactable = false;
        // A touch at the track's left end would set 0, so an unchanged 90 shows that it was
        // ignored.
        s.TouchDown(100, 120);
        Assert.Equal(90, slider.value, 3);
    }

    [Theory]
    // The track runs from x 100 to 1100; the knob's area is inset 100 at each end (200 to 1000).
    [InlineData(200f, 0f)]
    [InlineData(400f, 0.25f)]
    [InlineData(600f, 0.5f)]
    [InlineData(950f, 0.9375f)]
    [InlineData(1000f, 1f)]
    [InlineData(1080f, 1f)]
    [InlineData(120f, 0f)]
    public void TheKnobSitsUnderTheFingerWhenItsAreaIsInsetFromTheTrack(float fingerX, float expected)
    {
        var (s, slider) = NewSlider(0, 1);
        var area = s.Engine.CreateObject("Handle Area", slider.Transform).AddComponent<RectTransform>();
        area.anchorMin = Vector2.Zero;
        area.anchorMax = Vector2.One;
        // The anchors stretch the area over the whole track and the negative size takes 200 off
        // its width, 100 at each side, leaving 800. A finger at 950 is then (950 - 200) / 800 =
        // 0.9375.
        area.sizeDelta = new Vector2(-200, 0);
        var knob = s.Engine.CreateObject("Knob", area.Transform).AddComponent<RectTransform>();
        knob.anchorMin = Vector2.Zero;
        knob.anchorMax = new Vector2(0, 1);
        knob.sizeDelta = new Vector2(40, 0);
        slider.handleRect = knob;

        s.TouchDown(fingerX, 120);
        Assert.Equal(expected, slider.value, 4);
        var knobCentre = knob.GetScreenRect().center.X;
        // Beyond the area the knob stops at its edge: a finger at 1080 leaves the centre at 1000.
        Assert.Equal(Math.Clamp(fingerX, 200f, 1000f), knobCentre, 2);
    }

    [Fact]
    public void TheNameFieldTakesTypedTextUpToItsLimitAndSubmitsIt()
    {
        var s = new UiTestScene();
        var go = s.Engine.CreateObject("NameField", s.Canvas.Transform);
        UiTestScene.Place(go, 400, 300, 480, 60);
        go.AddComponent<Image>();
        var shown = s.Engine.CreateObject("Typed", go.Transform).AddComponent<Text>();
        var hint = s.Engine.CreateObject("Hint", go.Transform).AddComponent<Text>();
        hint.text = "ENTER YOUR NAME";
        var field = go.AddComponent<InputField>();
        field.characterLimit = 5;
        field.textComponent = shown;
        field.placeholder = hint;
        field.onSubmit.Add(s.Action("Say", UiArgumentType.Value));
        field.text = "";

        s.Engine.Input.Type("abc");
        s.Engine.Frame();
        Assert.Equal("", field.text); // not selected yet

        s.Tap(500, 320);
        Assert.True(field.IsEditing);
        // The tab is dropped and the rest is cut at five characters, which gives "Ravik".
        s.Engine.Input.Type("Ravi\tkumar");
        s.Engine.Input.SetKey(Key.A, true); // the letters also arrive as keys; they press nothing here
        s.Engine.Frame();
        s.Engine.Input.SetKey(Key.A, false);
        Assert.Equal("Ravik", field.text);
        Assert.Equal("Ravik", shown.text);
        Assert.False(hint.Enabled);
        s.Key(Key.Backspace);
        s.Key(Key.Enter);
        // Backspace took the k before Enter, and the single entry also shows that typing by itself
        // submitted nothing.
        Assert.Equal(["name Ravi"], s.Log.Calls);

        field.text = "";
        // Clearing the text from code must bring the hint back as well, not only deleting it by
        // key.
        Assert.True(hint.Enabled);
    }

    [Theory]
    [InlineData(Key.Escape)]
    [InlineData(Key.PadB)]
    public void EscapeOrPadBLeavesTheNameField(Key key)
    {
        var s = new UiTestScene();
        var go = s.Engine.CreateObject("NameField", s.Canvas.Transform);
        UiTestScene.Place(go, 400, 300, 480, 60);
        go.AddComponent<Image>();
        var field = go.AddComponent<InputField>();
        field.textComponent = s.Engine.CreateObject("Typed", go.Transform).AddComponent<Text>();
        s.Tap(500, 320);
        Assert.True(field.IsEditing);
        s.Key(key);
        Assert.False(field.IsEditing);
    }
}
