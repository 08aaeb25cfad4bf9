using System.Globalization;
using System.Text;
using Zarvo.Game.Replays;
using Zarvo.Platform;

namespace Zarvo.Desktop.Hosting;

/// <summary>
/// When the game stops on an unexpected error: a report in the data folder with the error, the
/// last lines of the log, the version and the replay of the running scene from its load, which
/// <c>--scene S --input REPLAY</c> runs into the same error.
/// </summary>
internal static class CrashReport
{
    public const int LogLines = 40;

    /// <summary>Writes "crash-STAMP.txt" and "crash-STAMP.zvr"; returns the report's path, or null if nothing could be written.</summary>
    public static string? Write(string dataFolder, Exception error, Engine engine, ReplayKeeper? keeper, DateTime utcNow, out string? problem)
    {
        problem = null;
        var stamp = utcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var reportPath = Path.Combine(dataFolder, $"crash-{stamp}.txt");
        var replayPath = Path.Combine(dataFolder, $"crash-{stamp}{ReplayLibrary.Extension}");
        var scene = engine.Scenes.ActiveSceneName;
        string? replayNote;
        try
        {
            if (keeper is null) replayNote = "(no replay: nothing was recorded)";
            else
            {
                var replay = keeper.ReplayThroughCurrentFrame();
                replay.Save(replayPath);
                replayNote = replayPath;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            replayNote = $"(the replay could not be written: {e.Message})";
        }

        var sb = new StringBuilder();
        sb.Append("Zarvo crash report\n");
        sb.Append("version: ").Append(keeper?.Version ?? ReplayKeeper.GameVersion).Append('\n');
        sb.Append("when: ").Append(utcNow.ToString("yyyy-MM-dd HH:mm:ss 'UTC'", CultureInfo.InvariantCulture)).Append('\n');
        sb.Append(CultureInfo.InvariantCulture, $"scene: {scene} (frame {engine.Time.SceneFrame} of the scene, {engine.Time.FrameCount} of the run)\n");
        sb.Append("replay: ").Append(replayNote).Append('\n');
        if (keeper is not null && File.Exists(replayPath))
            sb.Append(CultureInfo.InvariantCulture, $"to reproduce: Zarvo --headless --frames {engine.Time.SceneFrame + 2} --scene \"{scene}\" --input \"{replayPath}\"\n");
        sb.Append("\nerror:\n").Append(error.ToString().Replace("\r\n", "\n", StringComparison.Ordinal)).Append('\n');
        sb.Append("\nlast lines of the log:\n");
        var lines = engine.Log.Lines;
        for (var i = Math.Max(0, lines.Count - LogLines); i < lines.Count; i++) sb.Append(lines[i]).Append('\n');
        try
        {
            AtomicFile.WriteAllText(reportPath, sb.ToString());
            return reportPath;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return null;
        }
    }
}
