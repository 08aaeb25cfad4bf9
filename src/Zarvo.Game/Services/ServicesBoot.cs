using Zarvo.Platform;

namespace Zarvo.Game.Services;

/// <summary>
/// Plugs the game's outside services into an engine: the build settings, the local game-services
/// account (kept next to the prefs store, or in memory when the store is) and the simulated ad network, with
/// their screens over the game.
/// </summary>
public static class ServicesBoot
{
    public const string AccountFileName = "game-services.json";

    public static void Configure(Engine engine, string contentRoot)
    {
        var path = Path.GetFullPath(Path.Combine(contentRoot, BuildSettings.RelativePath));
        var defaultPath = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "content", BuildSettings.RelativePath));
        // A content folder of its own (a test's) without build settings plays with this build's.
        var settings = path == defaultPath || !File.Exists(path) ? BuildSettings.ForBuild : BuildSettings.Load(path);
        Configure(engine, settings);
    }

    public static void Configure(Engine engine, BuildSettings settings)
    {
        engine.Services.Set(settings);
        var dataFolder = engine.Prefs.FilePath is { } prefsFile ? Path.GetDirectoryName(prefsFile) : null;
        var options = settings.GameServicesOptions;
        var gameServices = new LocalGameServices(engine, settings.Catalog, new LocalGameServicesOptions
        {
            SignInFrames = options.SignInFrames,
            SignInFails = options.SignInFails,
            PlayerName = () => engine.Prefs.GetString("UserName"),
        }, dataFolder is null ? null : Path.Combine(dataFolder, AccountFileName));
        engine.Services.Set<IGameServices>(gameServices);
        engine.Services.Set(gameServices);
        var ads = new SimulatedAdNetwork(engine, settings.AdsOptions);
        engine.Services.Set<IAdvertising>(ads);
        engine.Services.Set(ads);
        var screens = ServiceScreens.Of(engine);
        screens.Watch(gameServices);
        screens.Watch(ads);
    }
}
