using System.Runtime.InteropServices;
using Zarvo.Desktop.Hosting;

namespace Zarvo.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        // The first Ctrl+C, SIGTERM or SIGHUP ends the run at the next frame, saving on the way out;
        // a second one ends the process at once.
        using var stop = new CancellationTokenSource();
        Console.CancelKeyPress += (_, e) =>
        {
            if (stop.IsCancellationRequested) return;
            e.Cancel = true;
            stop.Cancel();
        };
        void Leave(PosixSignalContext context)
        {
            if (stop.IsCancellationRequested) return;
            context.Cancel = true;
            stop.Cancel();
        }
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Leave);
        using var hangUp = PosixSignalRegistration.Create(PosixSignal.SIGHUP, Leave);
        return GameHost.Run(args, Console.Out, Console.Error, stop: stop.Token);
    }
}
