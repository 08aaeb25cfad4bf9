using System.Runtime.InteropServices;

namespace Zarvo.Desktop.Hosting;

/// <summary>
/// The processor time the calling thread has used. Beside a frame's wall time it tells a frame the
/// game worked through from one whose thread the system put aside for another program.
/// Linux only; elsewhere there is no figure.
/// </summary>
public static class ThreadCpuClock
{
    private const int ClockThreadCpuTime = 3;

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec time);

    private static bool _missing = !OperatingSystem.IsLinux() || !Environment.Is64BitProcess;

    /// <summary>The calling thread's processor time in milliseconds, or NaN where it cannot be read.</summary>
    public static double Milliseconds()
    {
        if (_missing) return double.NaN;
        try
        {
            if (ClockGetTime(ClockThreadCpuTime, out var t) == 0) return t.Seconds * 1000.0 + t.Nanoseconds / 1_000_000.0;
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException) { }
        _missing = true;
        return double.NaN;
    }
}
