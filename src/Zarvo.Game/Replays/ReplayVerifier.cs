using Zarvo.Game.Progress;
using Zarvo.Platform;

namespace Zarvo.Game.Replays;

/// <summary>
/// Runs a replay again in an engine of its own, from the state it recorded, and says how it really
/// ends: the outcome written in the file is never taken on trust. A replay that names an unknown
/// scene or carries an unusable progress store is refused with an <see cref="InvalidDataException"/>.
/// </summary>
public static class ReplayVerifier
{
    /// <summary>The outcome of the replay's run; the frames run stop at the goal or at the replay's end.</summary>
    public static ReplayOutcome Run(Replay replay, string contentRoot, TextWriter? log = null)
    {
        var engine = Start(replay, contentRoot, log);
        var watch = RunWatch.Of(engine);
        var player = new InputScriptPlayer(replay.Input, engine, engine.Time.SceneStartFrame);
        var loads = engine.Scenes.LoadCount;
        while (engine.Time.SceneFrame < replay.Frames && engine.Scenes.LoadCount == loads && !engine.Application.QuitRequested)
        {
            player.ApplyFrame();
            engine.Frame();
            if (engine.Scenes.LoadCount != loads) break; // the run left its scene: what it had is what it got
            if (watch.Finished)
                return new ReplayOutcome(true, watch.Stars, watch.Coins, engine.Time.SceneTime, engine.Time.SceneFrame - 1);
        }
        return ReplayOutcome.Unfinished(watch.Stars, watch.Coins);
    }

    /// <summary>A fresh engine with the game's content, the replay's state and its scene loaded, before its first frame.</summary>
    public static Engine Start(Replay replay, string contentRoot, TextWriter? log = null)
    {
        PrefsStore prefs;
        PlayerSettings settings;
        try
        {
            prefs = RunState.Prefs(replay);
            settings = RunState.Settings(replay);
        }
        catch (InvalidDataException e)
        {
            throw new InvalidDataException($"{replay.Input.SourceName}: {e.Message}");
        }
        var engine = new Engine(new EngineOptions { Seed = replay.Seed, Prefs = prefs, LogSink = log });
        engine.Log.Capacity = 2000;
        engine.Services.Set(settings);
        Utils.UseEngine(engine);
        GameBoot.Configure(engine, contentRoot);
        if (!engine.Scenes.Exists(replay.Scene))
            throw new InvalidDataException($"{replay.Input.SourceName}: the replay's scene '{replay.Scene}' is not one of the game's scenes");
        RunState.Apply(engine, replay);
        engine.Scenes.LoadImmediately(replay.Scene);
        return engine;
    }
}
