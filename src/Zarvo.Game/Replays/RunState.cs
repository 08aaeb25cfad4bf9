using System.Globalization;
using Zarvo.Game.Hero;
using Zarvo.Game.Progress;
using Zarvo.Platform;

namespace Zarvo.Game.Replays;

/// <summary>
/// What a run depends on besides its input: the scene, the seed and the random draws so far, the
/// time scale and frame rate, the game's class-wide values (the costume, the coin counter), the
/// keys each action had (input is kept as keys) and the progress store as the scene found it.
/// Taken as a scene starts, put back to start a replay.
/// </summary>
public static class RunState
{
    public const string CostumeKey = "costume";
    public const string CoinsKey = "coins";
    public const string BindingsKey = "bindings";

    public static Replay Capture(Engine engine, string scene, int seed, string version)
    {
        var header = new Replay
        {
            Version = version,
            Scene = scene,
            Seed = seed,
            RandomState = engine.Random.State,
            TimeScale = engine.Time.TimeScale,
            TargetFrameRate = engine.Time.TargetFrameRate,
            PrefsJson = engine.Prefs.ToJson(),
            SettingsJson = PlayerSettings.Of(engine).ToJson(),
        };
        header.State[CostumeKey] = Utils.selectedChar.ToString(CultureInfo.InvariantCulture);
        header.State[CoinsKey] = ZarvoZero.CollectibleCount.ToString(CultureInfo.InvariantCulture);
        header.State[BindingsKey] = InputBindings.Of(engine).ToText();
        return header;
    }

    /// <summary>The class-wide values and the engine's clock and draws as the replay started (the progress store is the caller's business).</summary>
    public static void Apply(Engine engine, Replay replay)
    {
        engine.Random.State = replay.RandomState;
        engine.Time.TimeScale = replay.TimeScale;
        engine.Time.TargetFrameRate = replay.TargetFrameRate;
        Utils.selectedChar = Int(replay, CostumeKey, 0, 0, 4);
        ZarvoZero.CollectibleCount = Int(replay, CoinsKey, 0, int.MinValue, int.MaxValue);
        // A run recorded before keys could be rebound was played with the defaults. The player's
        // own keys are only set aside: putting back the state a watch saved brings them back.
        InputBindings recorded;
        try
        {
            recorded = replay.State.TryGetValue(BindingsKey, out var text) ? InputBindings.ParseText(text) : new InputBindings();
        }
        catch (InvalidDataException e)
        {
            throw new InvalidDataException($"{replay.Scene}: the replay's state '{BindingsKey}': {e.Message}");
        }
        InputBindings.Of(engine).PlayRecorded(recorded);
    }

    private static int Int(Replay replay, string key, int fallback, int min, int max)
    {
        if (!replay.State.TryGetValue(key, out var text)) return fallback;
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) || v < min || v > max)
            throw new InvalidDataException($"{replay.Scene}: the replay's state '{key}' is '{text}', expected a whole number from {min} to {max}");
        return v;
    }

    /// <summary>
    /// The player's settings a replay was played with, in memory (the bindings read its keys); the
    /// defaults for a replay that carries none.
    /// </summary>
    public static PlayerSettings Settings(Replay replay) => replay.SettingsJson.Length == 0
        ? PlayerSettings.InMemory()
        : PlayerSettings.Parse(System.Text.Encoding.UTF8.GetBytes(replay.SettingsJson), $"the settings of the replay of '{replay.Scene}'");

    /// <summary>The progress store a replay starts from, in memory.</summary>
    public static PrefsStore Prefs(Replay replay) =>
        PrefsStore.Parse(System.Text.Encoding.UTF8.GetBytes(replay.PrefsJson), $"the progress store of the replay of '{replay.Scene}'");
}
