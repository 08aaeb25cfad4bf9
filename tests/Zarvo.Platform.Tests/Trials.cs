using System.Globalization;

namespace Zarvo.Platform.Tests;

/// <summary>
/// Sizes and figures of the long trials (kills, fuzzing): a quick size at the desk, a larger one in
/// CI through an environment variable; the figures go to the file named by ZARVO_TRIAL_FIGURES.
/// </summary>
public static class Trials
{
    public static int Count(string variable, int quick) =>
        int.TryParse(Environment.GetEnvironmentVariable(variable), NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0 ? n : quick;

    private static readonly Lock Gate = new();

    public static void Report(string line)
    {
        if (Environment.GetEnvironmentVariable("ZARVO_TRIAL_FIGURES") is not { Length: > 0 } file) return;
        lock (Gate) File.AppendAllText(file, line + Environment.NewLine);
    }
}
