using Zarvo.Desktop.Hosting;

namespace Zarvo.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        // The first Ctrl+C ends the run at the next frame, saving on the way out; a second one kills it.
        using var stop = new CancellationTokenSource();
        Console.CancelKeyPress += (_, e) =>
        {
            if (stop.IsCancellationRequested) return;
            e.Cancel = true;
            stop.Cancel();
        };
        return GameHost.Run(args, Console.Out, Console.Error, stop: stop.Token);
    }
}
