using System.Runtime.InteropServices;

namespace Zarvo.Desktop.Window;

/// <summary>
/// Loads the system's OpenGL driver on another core while the game boots and the window opens.
/// The driver (Mesa's or a vendor's, often with a shader compiler linked in) is the largest
/// library the program loads, and the window's thread would otherwise load it in the middle of
/// making the graphics device. Asking GLX about the screen over a connection of our own makes
/// the GL library pick and load the driver for it; the driver then stays loaded for the window,
/// and the connection is closed once the window's device exists. Only on an X11 desktop: with
/// another video driver for SDL, or without a display or the libraries, nothing happens.
/// </summary>
internal static class GraphicsDriverPreload
{
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate IntPtr OpenDisplay(IntPtr name);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int CloseDisplay(IntPtr display);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int DefaultScreen(IntPtr display);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate IntPtr QueryExtensionsString(IntPtr display, int screen);

    private static readonly Lock Gate = new();
    private static Thread? s_loading;
    private static IntPtr s_display;
    private static CloseDisplay? s_close;

    /// <summary>Whether SDL will open its window through X11 here (the SDL_VIDEODRIVER it would use, and DISPLAY).</summary>
    internal static bool Applies(Func<string, string?> environment)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return false;
        if (string.IsNullOrEmpty(environment("DISPLAY"))) return false;
        var driver = environment("SDL_VIDEODRIVER");
        return string.IsNullOrEmpty(driver) || driver.Split(',')[0].Trim().Equals("x11", StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>Starts loading the driver on a thread of its own (once; at most one load runs).</summary>
    public static void Start()
    {
        if (!Applies(Environment.GetEnvironmentVariable)) return;
        lock (Gate)
        {
            if (s_loading is not null) return;
            s_loading = new Thread(Load) { IsBackground = true, Name = "GL driver preload" };
            s_loading.Start();
        }
    }

    /// <summary>Whether a load was started and got as far as asking GLX (for tests).</summary>
    internal static bool Loaded { get; private set; }

    private static void Load()
    {
        try
        {
            if (!NativeLibrary.TryLoad("libX11.so.6", out var x11) || !NativeLibrary.TryLoad("libGL.so.1", out var gl)) return;
            if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open)
                || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close)
                || !NativeLibrary.TryGetExport(x11, "XDefaultScreen", out var screen)
                || !NativeLibrary.TryGetExport(gl, "glXQueryExtensionsString", out var query)) return;
            var display = Marshal.GetDelegateForFunctionPointer<OpenDisplay>(open)(IntPtr.Zero);
            if (display == IntPtr.Zero) return;
            s_close = Marshal.GetDelegateForFunctionPointer<CloseDisplay>(close);
            s_display = display;
            // Loads the GL vendor library and its driver for this screen; the answer itself is not needed.
            _ = Marshal.GetDelegateForFunctionPointer<QueryExtensionsString>(query)(display, Marshal.GetDelegateForFunctionPointer<DefaultScreen>(screen)(display));
            Loaded = true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            // Without the libraries the window's own start reports what is missing.
        }
    }

    /// <summary>
    /// Closes the connection once the window's device holds the driver. Called on the window's
    /// thread between frames, so the driver never tears down our screen while it draws. Safe to
    /// call when nothing was started, and more than once.
    /// </summary>
    public static void Release()
    {
        Thread? loading;
        lock (Gate) loading = s_loading;
        if (loading is null) return;
        loading.Join();
        lock (Gate)
        {
            if (s_display == IntPtr.Zero) return;
            s_close!(s_display);
            s_display = IntPtr.Zero;
        }
    }
}
