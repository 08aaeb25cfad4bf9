using Zarvo.Platform;

namespace Zarvo.Game;

/// <summary>
/// Wires the game's content into an engine: where content lives, how each kind of asset loads,
/// the scene files and the build order. The window, the headless runner and tests all boot here.
/// </summary>
public static class GameBoot
{
    /// <summary>The content folder next to the program (the build copies content/ there).</summary>
    public static string DefaultContentRoot => Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>
    /// Sets up <paramref name="engine"/> to play from the content at <paramref name="contentRoot"/>.
    /// A broken content file stops here with a <see cref="ContentException"/> that names it.
    /// </summary>
    public static SceneFileSource Configure(Engine engine, string contentRoot)
    {
        if (!Directory.Exists(contentRoot)) throw new ContentException($"the content folder '{contentRoot}' does not exist");
        engine.Assets.ContentRoot = contentRoot;

        // Asset kinds: one line per kind, added by the kind's owner.
        AudioContent.Register(engine);
        RenderingContent.Register(engine);
        AnimationContent.Register(engine);

        var scenes = new SceneFileSource(engine, contentRoot, [typeof(GameBoot).Assembly]);
        PhysicsSettings.Configure(engine, contentRoot);
        engine.Assets.RegisterKind<GameObject>(scenes.LoadTemplate);
        engine.Scenes.AddSource(scenes);
        engine.Scenes.SetBuildOrder(BuildOrder.Load(scenes));
        Services.ServicesBoot.Configure(engine, contentRoot);
        return scenes;
    }

    /// <summary>
    /// Readies the scenes a player most likely goes to next while the current one plays: the next
    /// one in the build order, a little each frame, then the menu that every level and mode leads
    /// back to. From the menu (and from the logo, once the menu is ready) that is the level the
    /// stored progress has the player play next. The program plays so; the long trials too, so
    /// they soak what a player runs.
    /// </summary>
    public static void ReadyScenesAhead(Engine engine)
    {
        engine.Scenes.PrefetchNextScene = true;
        engine.Scenes.HomeScene = FrontEnd.LogoShow.MenuScene;
        engine.Scenes.HomeLeadsTo = () => Progress.LevelManager.NextToPlay(engine.Prefs);
        engine.Scenes.WarmUp = SceneWarmUp.Run;
    }
}
