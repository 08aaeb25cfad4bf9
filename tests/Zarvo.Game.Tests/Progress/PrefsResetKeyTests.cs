/*
 * Checks that the D key empties the store only in dev mode, only at the moment it goes down, and
 * not while the player is typing a name. The first class puts the component alone in a bare engine
 * and steps frames by hand; the second runs the real menu through MenuRig, where the name field
 * competes for the same key.
 */
using Zarvo.Game.Progress;
using Zarvo.Game.Tests.FrontEnd;
using Zarvo.Platform;

namespace Zarvo.Game.Tests.Progress;

public class PrefsResetKeyTests
{
    [Theory]
    // started with --dev, key pressed -> store wiped
    [InlineData(true, Key.D, true)]
    [InlineData(false, Key.D, false)] // without --dev a stray D never wipes progress
    [InlineData(true, Key.A, false)]
    public void DWipesEveryKeyOnlyInDevMode(bool dev, Key key, bool wiped)
    {
        var engine = new Engine(new EngineOptions { DevMode = dev });
        engine.CreateObject("reset").AddComponent<PrefsResetKey>();
        engine.Prefs.SetInt("Coins", 900);
        engine.Prefs.SetString("Mission2Unlocked", "true");
        engine.Frame();

        engine.Input.SetKey(key, true);
        engine.Frame();

        // Two keys were stored, so the count is 2 or 0; after a wipe the missing Coins reads as 0.
        Assert.Equal(wiped ? 0 : 2, engine.Prefs.Count);
        Assert.Equal(wiped ? 0 : 900, engine.Prefs.GetInt("Coins"));
    }

    [Fact]
    public void HoldingDWipesOnceWhenItGoesDownNotEveryFrame()
    {
        var engine = new Engine(new EngineOptions { DevMode = true });
        engine.CreateObject("reset").AddComponent<PrefsResetKey>();
        engine.Input.SetKey(Key.D, true);
        engine.Frame();
        // Coins is written after the frame in which D went down, so it could vanish only if a held
        // key counted as a new press.
        engine.Prefs.SetInt("Coins", 5); // written while D is still held
        engine.Frame();
        engine.Frame();
        Assert.Equal(5, engine.Prefs.GetInt("Coins"));
    }
}

[Collection("GameStatics")]
public class PrefsResetKeyInTheMenuTests
{
    [Fact]
    public void ADTypedIntoTheNameFieldIsALetterAndTheResetWorksOnceTheFieldIsLeft()
    {
        // Progress from an earlier run, but no name yet: the menu opens with the name field ready.
        var rig = new MenuRig(p => p.SetInt("Coins", 900), dev: true);
        var field = rig.Object("NameField").GetComponent<InputField>()!;
        Assert.True(field.IsEditing);

        // Key state and typed text are separate inputs, so a real keystroke needs both calls.
        rig.Engine.Input.SetKey(Key.D, true);
        rig.Engine.Input.Type("D");
        rig.Frames(1);
        // D must be released here, or the later press would not count as going down again.
        rig.Engine.Input.SetKey(Key.D, false);
        rig.Frames(1);
        Assert.Equal("D", field.text);
        Assert.Equal(900, rig.Prefs.GetInt("Coins"));

        rig.Engine.Input.SetKey(Key.Escape, true);
        rig.Frames(1);
        rig.Engine.Input.SetKey(Key.Escape, false);
        rig.Frames(1);
        Assert.False(field.IsEditing);
        rig.Engine.Input.SetKey(Key.D, true);
        rig.Frames(1);
        Assert.Equal(0, rig.Prefs.GetInt("Coins"));
    }
}
