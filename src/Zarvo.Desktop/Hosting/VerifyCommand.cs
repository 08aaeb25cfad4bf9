using System.Globalization;
using System.Text;
using System.Text.Json;
using Zarvo.Game;
using Zarvo.Game.Replays;
using Zarvo.Platform;

namespace Zarvo.Desktop.Hosting;

/// <summary>
/// --verify FILE: runs a replay again, headless, from the state it recorded, and prints how it
/// really ends as one JSON object. Exit code 0 when the run finished, 1 when it did not, 2 when
/// the file is not a usable replay (damaged, edited, or naming what the game does not have).
/// </summary>
internal static class VerifyCommand
{
    public static int Run(string path, TextWriter stdout, TextWriter stderr, TextWriter? log, string? contentRoot = null)
    {
        Replay replay;
        ReplayOutcome outcome;
        try
        {
            replay = Replay.Load(path);
            outcome = ReplayVerifier.Run(replay, contentRoot ?? GameBoot.DefaultContentRoot, log);
        }
        catch (InvalidDataException e)
        {
            stderr.WriteLine("Zarvo: --verify: " + e.Message);
            return 2;
        }
        catch (ContentException e)
        {
            stderr.WriteLine("Zarvo: --verify: the replay cannot be run: " + e.Message);
            return 2;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The game itself stopped on the way (a crash replay does that): the run did not finish.
            stderr.WriteLine($"Zarvo: --verify: the run stopped on an error: {e.GetType().Name}: {e.Message}");
            stdout.Write(ToJson(SafeLoad(path), ReplayOutcome.Unfinished()));
            return 1;
        }
        stdout.Write(ToJson(replay, outcome));
        return outcome.Finished ? 0 : 1;
    }

    private static Replay SafeLoad(string path)
    {
        try { return Replay.Load(path); }
        catch (InvalidDataException) { return new Replay(); }
    }

    public static string ToJson(Replay replay, ReplayOutcome outcome)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            json.WriteString("scene", replay.Scene);
            json.WriteNumber("stars", outcome.Stars);
            json.WriteNumber("coins", outcome.Coins);
            json.WriteNumber("time", Math.Round(outcome.Time, 3));
            json.WriteNumber("goalFrame", outcome.GoalFrame);
            json.WriteBoolean("finished", outcome.Finished);
            // What the file says it did, against what the run did: a leaderboard trusts only the latter.
            json.WriteBoolean("matchesRecord", OutcomesMatch(replay.Outcome, outcome));
            json.WriteString("version", replay.Version);
            json.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray()) + "\n";
    }

    private static bool OutcomesMatch(in ReplayOutcome a, in ReplayOutcome b) =>
        a.Finished == b.Finished && a.Stars == b.Stars && a.Coins == b.Coins && a.GoalFrame == b.GoalFrame
        && Math.Abs(a.Time - b.Time) < 1e-9;

}
