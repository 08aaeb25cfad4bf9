using System.Reflection;
using System.Runtime.InteropServices;
using Zarvo.Platform;

namespace Zarvo.Desktop.Window;

/// <summary>
/// The program's icon: the game's emblem (the Z in a sun disc of the logo), drawn from its shape
/// recipe and halved to 192 pixels square. The window gets it through SDL when it opens; the
/// files beside the project (Icon/zarvo.png for the Linux desktop entry, Icon/zarvo.ico for the
/// Windows program) hold the same picture, and a test keeps them so.
/// </summary>
public static class WindowIcon
{
    public const string SpriteName = "logo_emblem";
    public const int Size = 192;

    // SDL_PIXELFORMAT_ABGR8888: bytes R, G, B, A in memory on a little-endian machine.
    private const uint SdlRgba32 = 0x16762004;

    /// <summary>The icon's pixels: RGBA, straight alpha, rows from the top, <see cref="Size"/> square.</summary>
    public static byte[] Render(AssetLibrary assets) => Render(assets.Get<Sprite>(SpriteName));

    /// <summary>The icon's pixels from the emblem's sprite (reads only the sprite: any thread may do it).</summary>
    public static byte[] Render(Sprite sprite)
    {
        var src = sprite.Pixels;
        var w = sprite.Width;
        if (w != Size * 2 || sprite.Height != Size * 2)
            throw new InvalidOperationException($"the sprite '{SpriteName}' is {w}×{sprite.Height}, not {Size * 2}×{Size * 2}");
        // Each icon pixel averages four of the sprite's, weighted by their alpha so edges stay clean.
        var dst = new byte[Size * Size * 4];
        for (var y = 0; y < Size; y++)
        {
            for (var x = 0; x < Size; x++)
            {
                float r = 0, g = 0, b = 0, a = 0;
                for (var dy = 0; dy < 2; dy++)
                {
                    for (var dx = 0; dx < 2; dx++)
                    {
                        var o = ((y * 2 + dy) * w + x * 2 + dx) * 4;
                        var alpha = src[o + 3] / 255f;
                        r += src[o] * alpha;
                        g += src[o + 1] * alpha;
                        b += src[o + 2] * alpha;
                        a += alpha;
                    }
                }
                var d = (y * Size + x) * 4;
                if (a > 0)
                {
                    dst[d] = (byte)MathF.Round(r / a);
                    dst[d + 1] = (byte)MathF.Round(g / a);
                    dst[d + 2] = (byte)MathF.Round(b / a);
                }
                dst[d + 3] = (byte)MathF.Round(a / 4f * 255f);
            }
        }
        return dst;
    }

    /// <summary>A Windows icon file holding one PNG picture (allowed since Windows Vista).</summary>
    public static byte[] Ico(byte[] png, int size)
    {
        var ico = new byte[6 + 16 + png.Length];
        ico[2] = 1; // an icon
        ico[4] = 1; // one picture
        ico[6] = (byte)(size >= 256 ? 0 : size);
        ico[7] = (byte)(size >= 256 ? 0 : size);
        ico[10] = 1;  // colour planes
        ico[12] = 32; // bits per pixel
        BitConverter.TryWriteBytes(ico.AsSpan(14), png.Length);
        BitConverter.TryWriteBytes(ico.AsSpan(18), 22);
        png.CopyTo(ico, 22);
        return ico;
    }

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate IntPtr CreateSurfaceFrom(IntPtr pixels, int width, int height, int depth, int pitch, uint format);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void SetIcon(IntPtr window, IntPtr surface);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void FreeSurface(IntPtr surface);

    /// <summary>Gives the SDL window its icon. A missing SDL or export leaves the default icon: it is only a picture.</summary>
    public static bool Apply(IntPtr sdlWindow, byte[] rgba)
    {
        if (sdlWindow == IntPtr.Zero || !TryLoadSdl(out var sdl)) return false;
        if (!NativeLibrary.TryGetExport(sdl, "SDL_CreateRGBSurfaceWithFormatFrom", out var create)
            || !NativeLibrary.TryGetExport(sdl, "SDL_SetWindowIcon", out var set)
            || !NativeLibrary.TryGetExport(sdl, "SDL_FreeSurface", out var free)) return false;
        var pin = GCHandle.Alloc(rgba, GCHandleType.Pinned);
        try
        {
            var surface = Marshal.GetDelegateForFunctionPointer<CreateSurfaceFrom>(create)(pin.AddrOfPinnedObject(), Size, Size, 32, Size * 4, SdlRgba32);
            if (surface == IntPtr.Zero) return false;
            // SDL makes the window's own copy of the picture, so the surface can go at once.
            Marshal.GetDelegateForFunctionPointer<SetIcon>(set)(sdlWindow, surface);
            Marshal.GetDelegateForFunctionPointer<FreeSurface>(free)(surface);
            return true;
        }
        finally
        {
            pin.Free();
        }
    }

    /// <summary>The SDL library MonoGame loaded: beside the program once published, under runtimes/ in a build.</summary>
    internal static bool TryLoadSdl(out IntPtr handle)
    {
        var name = OperatingSystem.IsWindows() ? "SDL2.dll" : OperatingSystem.IsMacOS() ? "libSDL2-2.0.0.dylib" : "libSDL2-2.0.so.0";
        var rid = OperatingSystem.IsMacOS() ? "osx" : RuntimeInformation.RuntimeIdentifier;
        var dir = AppContext.BaseDirectory;
        foreach (var path in new[] { Path.Combine(dir, name), Path.Combine(dir, "runtimes", rid, "native", name) })
            if (File.Exists(path) && NativeLibrary.TryLoad(path, out handle)) return true;
        return NativeLibrary.TryLoad(name, Assembly.GetExecutingAssembly(), null, out handle);
    }
}
