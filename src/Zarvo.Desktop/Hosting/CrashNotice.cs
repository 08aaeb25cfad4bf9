using System.Runtime.InteropServices;
using Zarvo.Desktop.Window;
using Zarvo.Platform;

namespace Zarvo.Desktop.Hosting;

/// <summary>
/// Tells a player whose window has just gone why it went: a desktop message box with the reason and
/// the crash report's path. Standard error says the same, and is all there is when nobody is
/// watching (a bounded or headless run, CI, no display), where a box would wait for a click forever.
/// </summary>
public sealed class CrashNotice
{
    public const string Title = "Zarvo stopped on an error";

    private readonly Func<string, string?> _environment;
    private readonly bool _needsDisplayVariable;
    private readonly Func<string, string, bool> _show;

    /// <param name="environment">Reads an environment variable.</param>
    /// <param name="needsDisplayVariable">The desktop is reached through DISPLAY or WAYLAND_DISPLAY (Linux and the BSDs).</param>
    /// <param name="show">Shows a box with a title and a text; false if it could not.</param>
    public CrashNotice(Func<string, string?> environment, bool needsDisplayVariable, Func<string, string, bool> show)
    {
        _environment = environment;
        _needsDisplayVariable = needsDisplayVariable;
        _show = show;
    }

    /// <summary>This machine's environment and SDL's message box.</summary>
    public static CrashNotice Desktop { get; } = new(Environment.GetEnvironmentVariable,
        !OperatingSystem.IsWindows() && !OperatingSystem.IsMacOS(), ShowWithSdl);

    /// <summary>A player is looking at the window that just went, and can click a box away.</summary>
    public bool PlayerIsWatching(HostOptions options, bool windowShown)
    {
        if (!windowShown || options.Headless || options.Frames.HasValue) return false;
        if (Set("CI")) return false;
        // SDL's own stand-ins for a screen: nothing there for a box to appear on.
        var driver = _environment("SDL_VIDEODRIVER");
        if (string.Equals(driver, "offscreen", StringComparison.OrdinalIgnoreCase)
            || string.Equals(driver, "dummy", StringComparison.OrdinalIgnoreCase)) return false;
        return !_needsDisplayVariable || Set("DISPLAY") || Set("WAYLAND_DISPLAY");
    }

    /// <summary>The box's text: the error's first line, then where the report is (or why there is none).</summary>
    public static string Text(Exception error, string? reportPath, string dataFolder, string? problem)
    {
        var reason = error.Message.ReplaceLineEndings("\n");
        var end = reason.IndexOf('\n', StringComparison.Ordinal);
        if (end >= 0) reason = reason[..end];
        reason = MessageText.Shown($"{error.GetType().Name}: {reason}", 300);
        return reportPath is not null
            ? $"{reason}\n\nA crash report, with the replay that leads to the error, is in\n{reportPath}"
            : $"{reason}\n\nThe crash report could not be written to {dataFolder}: {MessageText.Shown(problem ?? "", 300)}";
    }

    /// <summary>Shows the box if a player is watching; true if it was shown.</summary>
    public bool TryShow(HostOptions options, bool windowShown, string text)
    {
        if (!PlayerIsWatching(options, windowShown)) return false;
        try
        {
            return _show(Title, text);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            // Standard error already has the notice.
            return false;
        }
    }

    private bool Set(string name) => !string.IsNullOrEmpty(_environment(name));

    private const uint SdlMessageBoxError = 0x10;

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int ShowSimpleMessageBox(uint flags, IntPtr title, IntPtr message, IntPtr window);

    private static bool ShowWithSdl(string title, string text)
    {
        if (!WindowIcon.TryLoadSdl(out var sdl) || !NativeLibrary.TryGetExport(sdl, "SDL_ShowSimpleMessageBox", out var export)) return false;
        var titleUtf8 = Marshal.StringToCoTaskMemUTF8(title);
        var textUtf8 = Marshal.StringToCoTaskMemUTF8(text);
        try
        {
            // No parent: the game's window is already gone. SDL opens the box without its video
            // system, straight through the desktop's own (X11, Wayland, Win32, Cocoa).
            return Marshal.GetDelegateForFunctionPointer<ShowSimpleMessageBox>(export)(SdlMessageBoxError, titleUtf8, textUtf8, IntPtr.Zero) == 0;
        }
        finally
        {
            Marshal.FreeCoTaskMem(titleUtf8);
            Marshal.FreeCoTaskMem(textUtf8);
        }
    }
}
