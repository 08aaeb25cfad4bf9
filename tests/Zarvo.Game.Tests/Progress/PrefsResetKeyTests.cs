using Zarvo.Game.Progress;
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
        engine.Prefs.SetInt("Coins", 5); // written while D is still held
        engine.Frame();
        engine.Frame();
        Assert.Equal(5, engine.Prefs.GetInt("Coins"));
    }
}
