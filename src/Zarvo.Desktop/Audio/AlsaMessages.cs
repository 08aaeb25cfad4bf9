using System.Runtime.InteropServices;

namespace Zarvo.Desktop.Audio;

/// <summary>
/// Keeps the ALSA library's own error lines off standard error. On Linux, OpenAL asks ALSA for a
/// device, and on a machine without a sound card ALSA prints eight lines of configuration errors
/// before OpenAL gives up; the game already says in one line of its own that it runs silent. ALSA
/// lets a program replace its error printer: this loads the library OpenAL will use and sets a
/// printer that drops every message. The library stays loaded so the printer holds for OpenAL too.
/// Nothing happens where ALSA is not installed or on other systems.
/// </summary>
internal static class AlsaMessages
{
    // The printer is variadic in C (file, line, function, err, fmt, ...); one that reads none of its
    // arguments is safe to call with any of them.
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void ErrorPrinter(IntPtr file, int line, IntPtr function, int err, IntPtr fmt);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int SetErrorPrinter(IntPtr printer);

    // Held for the life of the program: ALSA keeps the pointer.
    private static ErrorPrinter? s_printer;
    private static bool s_tried;

    public static void Silence()
    {
        if (s_tried || !OperatingSystem.IsLinux()) return;
        s_tried = true;
        if (!NativeLibrary.TryLoad("libasound.so.2", out var alsa)) return;
        if (!NativeLibrary.TryGetExport(alsa, "snd_lib_error_set_handler", out var set)) return;
        s_printer = Drop;
        var printer = Marshal.GetFunctionPointerForDelegate(s_printer);
        Marshal.GetDelegateForFunctionPointer<SetErrorPrinter>(set)(printer);
    }

    private static void Drop(IntPtr file, int line, IntPtr function, int err, IntPtr fmt) { }
}
