using System.Runtime.InteropServices;

namespace Zarvo.Desktop.Rendering;

/// <summary>
/// Waits for the GPU to finish what it was given (glFinish through SDL, which made the context).
/// Software renderers draw on worker threads, and a read-back right after drawing can otherwise
/// see tiles of an earlier frame.
/// </summary>
internal static class GpuFinish
{
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate IntPtr GetProcAddress([MarshalAs(UnmanagedType.LPStr)] string name);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void Finish();

    private static Finish? _finish;
    private static bool _looked;

    /// <summary>Blocks until the GPU is done; returns false where it cannot be asked.</summary>
    public static bool Wait()
    {
        if (!_looked)
        {
            _looked = true;
            _finish = Resolve();
        }
        if (_finish is null) return false;
        _finish();
        return true;
    }

    private static Finish? Resolve()
    {
        var assembly = typeof(Microsoft.Xna.Framework.Game).Assembly;
        foreach (var name in new[] { "libSDL2-2.0.so.0", "SDL2", "libSDL2-2.0.0.dylib" })
        {
            if (!NativeLibrary.TryLoad(name, assembly, null, out var sdl)) continue;
            if (!NativeLibrary.TryGetExport(sdl, "SDL_GL_GetProcAddress", out var export)) continue;
            var lookup = Marshal.GetDelegateForFunctionPointer<GetProcAddress>(export);
            var finish = lookup("glFinish");
            if (finish != IntPtr.Zero) return Marshal.GetDelegateForFunctionPointer<Finish>(finish);
        }
        return null;
    }
}
