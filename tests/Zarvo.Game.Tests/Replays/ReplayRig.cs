using Zarvo.Game.Hero;
using Zarvo.Game.Progress;
using Zarvo.Game.Replays;
using Zarvo.Game.Tests.Hero;
using Zarvo.Game.Tests.Levels;
using Zarvo.Platform;

namespace Zarvo.Game.Tests.Replays;

/// <summary>The game as the program runs it, with its replays kept in a folder of the test's own.</summary>
internal sealed class ReplayRig : IDisposable
{
    public const string Level = "M1 L3";
    public const string LevelScript = "m1l3.txt";

    public ReplayRig(string? folder = null, bool writeInBackground = false)
    {
        HeroRig.ResetStatics();
        Folder = folder ?? Directory.CreateTempSubdirectory("zarvo-replays-").FullName;
        Engine = new Engine();
        Utils.UseEngine(Engine);
        GameBoot.Configure(Engine, GameBoot.DefaultContentRoot);
        Engine.Prefs.SetInt("Coins", MissionLevelRun.StartingBalance);
        Keeper = ReplayKeeper.Install(Engine, Folder, seed: 0, writeInBackground: writeInBackground);
        Engine.Scenes.LoadImmediately("ZV QM MENU");
    }

    public Engine Engine { get; }
    public ReplayKeeper Keeper { get; }
    public string Folder { get; }

    public static InputScript Script(string name = LevelScript) =>
        InputScript.Load(Path.Combine(AppContext.BaseDirectory, "Levels", "scripts", name));

    /// <summary>From the menu, a few frames in, into the level; then the script until the goal (or its end), and a few frames more.</summary>
    public ZarvoZero PlayFromMenu(InputScript script, int menuFrames = 20, string scene = Level)
    {
        for (var i = 0; i < menuFrames; i++) Engine.Frame();
        Engine.Scenes.LoadScene(scene);
        Engine.Frame();
        Assert.Equal(scene, Engine.Scenes.ActiveSceneName);
        var hero = Engine.FindComponent<ZarvoZero>()!;
        var player = new InputScriptPlayer(script, Engine, Engine.Time.SceneStartFrame);
        do
        {
            player.ApplyFrame();
            Engine.Frame();
        }
        while (!hero.GameOverScreen!.ActiveSelf && Engine.Time.SceneFrame <= script.LastFrame + 600);
        for (var i = 0; i < 5; i++) Engine.Frame();
        return hero;
    }

    /// <summary>Back to the menu: the run that ends is written out.</summary>
    public void LeaveLevel()
    {
        Engine.Scenes.LoadScene("ZV QM MENU");
        Engine.Frame();
    }

    public void Dispose()
    {
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { }
    }
}
