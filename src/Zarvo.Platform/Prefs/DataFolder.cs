namespace Zarvo.Platform;

/// <summary>The per-user folder where the game keeps its saved data.</summary>
public static class DataFolder
{
    public const string AppFolderName = "Zarvo";

    /// <summary>
    /// The folder to use: <paramref name="overrideDir"/> (--data-dir) as given, else the platform's
    /// per-user data folder with a "Zarvo" folder inside: %APPDATA% on Windows,
    /// ~/Library/Application Support on macOS, $XDG_DATA_HOME or ~/.local/share elsewhere.
    /// </summary>
    public static string Resolve(string? overrideDir = null) =>
        overrideDir is not null ? Path.GetFullPath(overrideDir) : Path.Combine(PlatformRoot(), AppFolderName);

    internal static string PlatformRoot(Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        if (OperatingSystem.IsWindows())
            return Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        var home = environment("HOME");
        if (string.IsNullOrEmpty(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsMacOS()) return Path.Combine(home, "Library", "Application Support");
        return XdgDataHome(environment("XDG_DATA_HOME"), home);
    }

    /// <summary>The XDG rule: an absolute $XDG_DATA_HOME wins; a relative or empty one is ignored.</summary>
    internal static string XdgDataHome(string? xdgDataHome, string home) =>
        !string.IsNullOrEmpty(xdgDataHome) && Path.IsPathRooted(xdgDataHome)
            ? xdgDataHome
            : Path.Combine(home, ".local", "share");
}
