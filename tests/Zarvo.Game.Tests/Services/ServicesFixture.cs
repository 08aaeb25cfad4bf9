/*
 * Builds an engine over an in-memory prefs store, boots the game's services on it, and then
 * registers a failing account or a custom ad network if the test asks for one. The properties
 * expose the services the test works with, and time moves only when a test runs frames.
 */
using Zarvo.Game.Progress;
using Zarvo.Game.Services;
using Zarvo.Platform;

namespace Zarvo.Game.Tests.Services;

/// <summary>An engine with the game's services plugged in, the class-wide state reset, and frame helpers.</summary>
internal sealed class ServicesFixture
{
    public ServicesFixture(bool signInFails = false, SimulatedAdsOptions? ads = null)
    {
        // A static field outlives the engine, so an instance from an earlier test would still be
        // there.
        GGPSDemoScript.instance = null;
        Engine = new Engine(new EngineOptions { Prefs = PrefsStore.InMemory() });
        Utils.UseEngine(Engine);
        Settings = BuildSettings.ForBuild;
        ServicesBoot.Configure(Engine, Settings);
        if (signInFails)
        {
            Account = new LocalGameServices(Engine, Settings.Catalog, new LocalGameServicesOptions { SignInFails = true });
            Engine.Services.Set<IGameServices>(Account);
        }
        else
        {
            Account = Engine.Services.Require<LocalGameServices>();
        }
        if (ads is not null)
        {
            Network = new SimulatedAdNetwork(Engine, ads);
            Engine.Services.Set<IAdvertising>(Network);
        }
        else
        {
            Network = Engine.Services.Require<SimulatedAdNetwork>();
        }
    }

    public Engine Engine { get; }
    public BuildSettings Settings { get; }
    public LocalGameServices Account { get; }
    public SimulatedAdNetwork Network { get; }
    public EngineLog Log => Engine.Log;

    public void Frames(int n)
    {
        for (var i = 0; i < n; i++) Engine.Frame();
    }

    /// <summary>
    /// Counts 60 frames to a second and rounds up: 0.51 s is 30.6, so 31 frames run.
    /// </summary>
    public void Seconds(float s) => Frames((int)Math.Ceiling(s * 60));

    /// <summary>Lets every pending answer arrive (ad loads included).</summary>
    public void Settle() => Seconds(Settings.AdsOptions.LoadSeconds + 0.2f);
}
