using Zarvo.Game.FrontEnd;
using Zarvo.Game.Hero;
using Zarvo.Game.Progress;
using Zarvo.Game.Services;
using Zarvo.Platform;

namespace Zarvo.Game.Tests.FrontEnd;

/// <summary>
/// The shipped menu scene in an engine of its own, booted as the game boots, with the class-wide
/// game state reset first. Coins or other keys can be stored before the menu starts.
/// </summary>
internal sealed class MenuRig
{
    public const string MenuScene = "ZV QM MENU";

    public MenuRig(Action<PrefsStore>? before = null, string scene = MenuScene, PrefsStore? prefs = null, bool dev = false)
    {
        ResetStatics();
        Engine = new Engine(new EngineOptions { Prefs = prefs ?? PrefsStore.InMemory(), DevMode = dev });
        Utils.UseEngine(Engine);
        GameBoot.Configure(Engine, GameBoot.DefaultContentRoot);
        before?.Invoke(Engine.Prefs);
        Engine.Scenes.LoadImmediately(scene);
        Engine.Frame();
    }

    public static void ResetStatics()
    {
        ZarvoZero.CollectibleCount = 0;
        Utils.selectedChar = 0;
        GGPSDemoScript.instance = null;
        MenuManger.instance = null;
        LevelManager.instance = null;
        ShopCharSwitching.instance = null;
    }

    public Engine Engine { get; }
    public PrefsStore Prefs => Engine.Prefs;
    public MenuManger Menu => MenuManger.instance!;
    public ShopCharSwitching Shop => ShopCharSwitching.instance!;
    public LevelManager Board => LevelManager.instance!;
    public UiSystem Ui => UiSystem.Of(Engine);

    /// <summary>Sound voices playing: a click adds one.</summary>
    public int Voices => AudioMixer.Of(Engine).VoiceCount;

    public GameObject Object(string name) =>
        Engine.FindIncludingInactive(name) ?? throw new InvalidOperationException($"the menu has no object '{name}'");

    public bool Shown(string name) => Object(name).ActiveSelf;

    public void Frames(int n)
    {
        for (var i = 0; i < n; i++) Engine.Frame();
    }

    /// <summary>Presses and lets go of a control by its name, as a finger would.</summary>
    public void Click(string control)
    {
        Assert.True(Ui.Press(control), $"'{control}' could not be pressed");
        Engine.Frame();
        Assert.True(Ui.Release(control));
        Engine.Frame();
    }

    public void LoadScene(string name)
    {
        Engine.Scenes.LoadScene(name);
        Engine.Frame();
        Engine.Frame();
    }
}
