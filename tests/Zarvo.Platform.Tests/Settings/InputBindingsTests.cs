using Zarvo.Platform.Tests.UI;

namespace Zarvo.Platform.Tests.Settings;

public class InputBindingsTests
{
    [Fact]
    public void AReboundKeyPressesTheActionsButtonAndTheOldKeyNoLongerDoes()
    {
        var s = new UiTestScene();
        var jump = s.AddButton("Jump", 10, 10);
        jump.actions = [GameAction.Jump];
        var bindings = InputBindings.Of(s.Engine);

        s.Key(Key.W);
        Assert.Equal(new[] { "press", "release", "click" }, s.Log.Calls);

        bindings.Bind(GameAction.Jump, 1, Key.K);
        s.Log.Calls.Clear();
        s.Key(Key.W);
        Assert.Empty(s.Log.Calls);
        s.Key(Key.K);
        Assert.Equal(new[] { "press", "release", "click" }, s.Log.Calls);
        // The other slot and the pad are untouched.
        s.Key(Key.Up);
        s.Key(Key.PadA);
        Assert.Equal(9, s.Log.Calls.Count);
    }

    [Fact]
    public void AKeyInUseIsSwappedNotDoubled()
    {
        var b = new InputBindings();
        // Space is the quick jump's; giving it to Throw's first slot hands F to the quick jump.
        var outcome = b.Bind(GameAction.Throw, 0, Key.Space);
        Assert.True(outcome.Changed);
        Assert.Equal(GameAction.QuickJump, outcome.SwappedAction);
        Assert.Equal(Key.F, outcome.SwappedGot);
        Assert.Equal([Key.Space, Key.J, Key.PadX], b.KeysOf(GameAction.Throw));
        Assert.Equal([Key.F], b.KeysOf(GameAction.QuickJump));

        // Within one action the two slots trade places.
        b.Bind(GameAction.Left, 0, Key.A);
        Assert.Equal(Key.A, b.Get(GameAction.Left, BindingDevice.Keyboard, 0));
        Assert.Equal(Key.Left, b.Get(GameAction.Left, BindingDevice.Keyboard, 1));

        // A pad button taken from another action leaves that action with this one's old button.
        b.Bind(GameAction.Jump, 0, Key.PadX);
        Assert.Equal([Key.Up, Key.W, Key.PadX], b.KeysOf(GameAction.Jump));
        Assert.Equal([Key.Space, Key.J, Key.PadA], b.KeysOf(GameAction.Throw));

        // However it was shuffled, no key sits in two places.
        var seen = new HashSet<Key>();
        foreach (var a in GameActions.All)
            foreach (var k in b.KeysOf(a)) Assert.True(seen.Add(k), $"{k} is bound twice");

        Assert.False(b.Bind(GameAction.Jump, 0, Key.PadX).Changed);
        b.ResetToDefaults();
        Assert.True(b.IsDefault);
    }

    [Theory]
    [InlineData(Key.Tab)]
    [InlineData(Key.Enter)]
    [InlineData(Key.F11)]
    [InlineData(Key.LeftAlt)]
    public void KeysOfTheMenusAndTheWindowCannotBeBound(Key key)
    {
        var b = new InputBindings();
        Assert.Throws<ArgumentException>(() => b.Bind(GameAction.Jump, 0, key));
        Assert.True(b.IsDefault);
    }

    [Fact]
    public void AButtonKeepsItsOwnKeysBesideItsActions()
    {
        var s = new UiTestScene();
        var climb = s.AddButton("Climb", 10, 10, keys: [Key.PadY]);
        climb.actions = [GameAction.Jump, GameAction.QuickJump];
        Assert.Equal([Key.PadY, Key.Up, Key.W, Key.PadA, Key.Space], climb.BoundKeys);
        var before = climb.BoundKeys;
        Assert.Same(before, climb.BoundKeys);
        InputBindings.Of(s.Engine).Bind(GameAction.QuickJump, 0, Key.B);
        Assert.Equal([Key.PadY, Key.Up, Key.W, Key.PadA, Key.B], climb.BoundKeys);
    }
}

public class DesktopAxisBindingTests
{
    [Theory]
    [InlineData(new[] { Key.A }, 0f, 0f)]        // A was the default; rebound to K it steers no more
    [InlineData(new[] { Key.K }, 0.3f, -1f)]     // the new key wins over the stick
    [InlineData(new[] { Key.Left }, 0f, -1f)]    // the other slot is still there
    [InlineData(new[] { Key.K, Key.D }, 0f, 0f)] // left and right together cancel
    [InlineData(new Key[0], 0.3f, 0.3f)]         // no key: the stick's own value
    [InlineData(new[] { Key.PadDPadLeft }, 0.7f, 0.7f)] // pad keys leave the stick analog
    public void TheHorizontalAxisFollowsTheMoveBindings(Key[] held, float stick, float expected)
    {
        var bindings = new InputBindings();
        bindings.Bind(GameAction.Left, 1, Key.K);
        var keys = new bool[Enum.GetValues<Key>().Length];
        foreach (var k in held) keys[(int)k] = true;
        Assert.Equal(expected, Zarvo.Desktop.Input.DesktopInput.Combine(keys, bindings.KeysOf(GameAction.Left), bindings.KeysOf(GameAction.Right), stick));
    }

    [Fact]
    public void AnActionALineOfBindingsLeavesOutKeepsOnlyTheDefaultsNoOtherActionTook()
    {
        var b = InputBindings.ParseText("Jump=Space,W/PadX");
        Assert.Equal([Key.Space, Key.W, Key.PadX], b.KeysOf(GameAction.Jump));
        // Space and Pad X were Quick jump's and Throw's by default: a key is never bound twice.
        Assert.Empty(b.KeysOf(GameAction.QuickJump));
        Assert.Equal([Key.F, Key.J], b.KeysOf(GameAction.Throw));
        Assert.Equal([Key.Left, Key.A, Key.PadDPadLeft], b.KeysOf(GameAction.Left));
    }
}


public class BindingHintTests
{
    [Fact]
    public void AHintNamesTheBoundKeysAndFollowsARebinding()
    {
        var s = new UiTestScene();
        var go = s.Engine.CreateObject("Hint", s.Canvas.Transform);
        var text = go.AddComponent<Text>();
        var hint = go.AddComponent<BindingHint>();
        hint.format = "{Left} / {Right} to run, {QuickJump} to jump, {Fly} stays, {Throw";
        s.Engine.Frame();
        Assert.Equal("Left / Right to run, Space to jump, {Fly} stays, {Throw", text.text);

        var bindings = InputBindings.Of(s.Engine);
        bindings.Bind(GameAction.QuickJump, 0, Key.D0);
        bindings.Clear(GameAction.Left, BindingDevice.Keyboard, 0);
        s.Engine.Frame();
        Assert.Equal("A / Right to run, 0 to jump, {Fly} stays, {Throw", text.text);

        // With no key at all the pad's button is named, then the lack of one.
        bindings.Clear(GameAction.Left, BindingDevice.Keyboard, 1);
        Assert.Equal("D-pad left", BindingHint.Expand("{Left}", bindings));
        bindings.Clear(GameAction.Left, BindingDevice.Pad, 0);
        Assert.Equal("(no key)", BindingHint.Expand("{Left}", bindings));
    }
}
