using System.Runtime.InteropServices;

namespace Zarvo.Platform;

/// <summary>
/// What a path names, looked at without opening it: opening a FIFO for reading waits for a writer
/// forever, and a device can read without end, so a saved file is only read once it is known to
/// be a plain file. Links are followed, so a link to a FIFO counts as a FIFO.
/// </summary>
public static class FileKind
{
    /// <summary>
    /// Null when <paramref name="path"/> is a regular file (or a link to one); otherwise what it is
    /// instead ("a FIFO", "a character device", ...), for the message that refuses it.
    /// </summary>
    public static string? NotRegular(string path)
    {
        if (OperatingSystem.IsLinux() && TryLinuxMode(path, out var mode)) return Describe(mode);
        // Elsewhere the attributes tell folders and devices apart, which is what those systems put in a data folder.
        var attributes = File.GetAttributes(path);
        if ((attributes & FileAttributes.Directory) != 0) return "a folder";
        if ((attributes & FileAttributes.Device) != 0) return "a device";
        return null;
    }

    private const int S_IFMT = 0xF000;

    private static string? Describe(int mode) => (mode & S_IFMT) switch
    {
        0x8000 => null,
        0x4000 => "a folder",
        0x1000 => "a FIFO",
        0x2000 => "a character device",
        0x6000 => "a block device",
        0xC000 => "a socket",
        _ => "not a regular file",
    };

    // statx's buffer has the same layout on every Linux architecture, unlike struct stat.
    private const int AtFdCwd = -100;
    private const uint StatxType = 0x0001;
    private const int StatxBufferSize = 256;
    private const int StatxModeOffset = 28;

    [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
    private static extern int Statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte[] buffer);

    private static bool _statxMissing;

    private static bool TryLinuxMode(string path, out int mode)
    {
        mode = 0;
        if (_statxMissing) return false;
        var buffer = new byte[StatxBufferSize];
        int result;
        try
        {
            result = Statx(AtFdCwd, path, 0, StatxType, buffer);
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            _statxMissing = true;
            return false;
        }
        if (result != 0)
        {
            var errno = Marshal.GetLastPInvokeError();
            const int ENOENT = 2, ENOSYS = 38;
            if (errno == ENOSYS) { _statxMissing = true; return false; }
            if (errno == ENOENT) throw new FileNotFoundException($"{path} does not exist", path);
            throw new IOException($"cannot look at {path} (error {errno})");
        }
        mode = BitConverter.ToUInt16(buffer, StatxModeOffset);
        return true;
    }
}
