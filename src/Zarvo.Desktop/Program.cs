using System.Runtime.InteropServices;
using Zarvo.Desktop.Hosting;

namespace Zarvo.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        // The first Ctrl+C, SIGTERM or SIGHUP ends the run at the next frame, saving on the way out;
        // a second one ends the process at once. Ctrl+C is taken as the signal it is, not through
        // the console's key events, which set up the terminal first: that would hold up the window.
        using var stop = new CancellationTokenSource();
        void Leave(PosixSignalContext context)
        {
            if (stop.IsCancellationRequested) return;
            context.Cancel = true;
            stop.Cancel();
        }
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Leave);
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Leave);
        using var hangUp = PosixSignalRegistration.Create(PosixSignal.SIGHUP, Leave);
        var quick = OperatingSystem.IsLinux() || OperatingSystem.IsMacOS();
        var stdout = new DeferredConsoleWriter(() => Console.Out);
        var stderr = new DeferredConsoleWriter(() => Console.Error);
        var code = GameHost.Run(args, stdout, stderr, stop: stop.Token, processEnds: quick);
        if (quick) EndNow(code, stdout, stderr);
        stdout.Flush();
        stderr.Flush();
        return code;
    }

    /// <summary>
    /// By the time the run returns every save, replay, recording and log is written and closed, and
    /// every writer thread has finished: what is left is the tidy-up of the GL driver, the window
    /// system and the sound library, and the runtime's own, which take longer than a frame and
    /// keep nothing. The system takes all of it back when the process ends, so it ends here.
    /// </summary>
    private static void EndNow(int code, TextWriter stdout, TextWriter stderr)
    {
        // A sound being stored in the cache for the next run is finished first: no half file is left.
        Zarvo.Platform.SoundCache.FinishWrites();
        stdout.Flush();
        stderr.Flush();
        ExitProcess(code);
    }

    [DllImport("libc", EntryPoint = "_exit")]
    private static extern void ExitProcess(int status);
}
