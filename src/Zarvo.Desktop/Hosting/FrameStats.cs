using System.Diagnostics;
using System.Globalization;

namespace Zarvo.Desktop.Hosting;

/// <summary>
/// Frame times and managed allocation per frame, measured around each engine frame on the game
/// thread. "Quiet" frames are those with no input, no object made or removed, no component
/// started, no scene load or scene built ahead, no asset loaded, no prefs write and no log line: the steady state where a frame should
/// allocate nothing.
/// </summary>
public sealed class FrameStats
{
    public long Frames { get; private set; }
    public double TotalMilliseconds { get; private set; }
    public double WorstMilliseconds { get; private set; }
    /// <summary>The worst frame after the first (which loads the scene and warms the code): a stall in play or at a switch.</summary>
    public double WorstAfterFirstMilliseconds { get; private set; }
    /// <summary>The number (from 1) of that frame, or 0 when there was only one frame.</summary>
    public long WorstAfterFirstFrame { get; private set; }
    public long AllocatedBytes { get; private set; }
    public long QuietFrames { get; private set; }
    public long QuietAllocatedBytes { get; private set; }

    /// <summary>The game thread's processor time in that frame (NaN when unknown): far below the frame's time, the thread waited: for the system, which ran something else, or for a slice of work ahead on its own thread.</summary>
    public double WorstAfterFirstCpuMilliseconds { get; private set; } = double.NaN;

    /// <summary>The worst frame after the first two seconds (120 frames), when a scene has settled; 0 before.</summary>
    public double WorstSettledMilliseconds { get; private set; }
    public long WorstSettledFrame { get; private set; }
    public double WorstSettledCpuMilliseconds { get; private set; } = double.NaN;

    public const int SettledAfterFrames = 120;

    /// <summary>In the window: how many frames were drawn, and the worst draw (from the draw's start to the picture handed to the screen) after the first, with its frame.</summary>
    public long Draws { get; private set; }
    public double WorstDrawAfterFirstMilliseconds { get; private set; }
    public long WorstDrawAfterFirstFrame { get; private set; }
    /// <summary>The worst draw after the first two seconds; 0 before.</summary>
    public double WorstSettledDrawMilliseconds { get; private set; }
    public long WorstSettledDrawFrame { get; private set; }

    /// <summary>In the window: when (in UTC) its first frame was shown on screen.</summary>
    public DateTime? FirstFrameOnScreenAt { get; set; }

    /// <summary>The steps of the start, up to the first frame.</summary>
    public StartupTimeline Startup { get; set; } = new();

    public double MeanMilliseconds => Frames == 0 ? 0 : TotalMilliseconds / Frames;
    public double BytesPerFrame => Frames == 0 ? 0 : (double)AllocatedBytes / Frames;
    public double QuietBytesPerFrame => QuietFrames == 0 ? 0 : (double)QuietAllocatedBytes / QuietFrames;

    /// <param name="cpuMilliseconds">The game thread's processor time in the frame, NaN when unknown.</param>
    internal void Add(long startTimestamp, long endTimestamp, long allocated, bool quiet, double cpuMilliseconds = double.NaN)
    {
        var ms = Stopwatch.GetElapsedTime(startTimestamp, endTimestamp).TotalMilliseconds;
        Frames++;
        TotalMilliseconds += ms;
        if (ms > WorstMilliseconds) WorstMilliseconds = ms;
        if (Frames > 1 && ms > WorstAfterFirstMilliseconds)
        {
            WorstAfterFirstMilliseconds = ms;
            WorstAfterFirstFrame = Frames;
            WorstAfterFirstCpuMilliseconds = cpuMilliseconds;
        }
        if (Frames > SettledAfterFrames && ms > WorstSettledMilliseconds)
        {
            WorstSettledMilliseconds = ms;
            WorstSettledFrame = Frames;
            WorstSettledCpuMilliseconds = cpuMilliseconds;
        }
        AllocatedBytes += allocated;
        if (quiet)
        {
            QuietFrames++;
            QuietAllocatedBytes += allocated;
        }
    }

    /// <summary>One drawn frame in the window: <paramref name="frame"/> is the engine frame it shows.</summary>
    internal void AddDraw(long startTimestamp, long endTimestamp, long frame)
    {
        var ms = Stopwatch.GetElapsedTime(startTimestamp, endTimestamp).TotalMilliseconds;
        if (++Draws > 1 && ms > WorstDrawAfterFirstMilliseconds)
        {
            WorstDrawAfterFirstMilliseconds = ms;
            WorstDrawAfterFirstFrame = frame;
        }
        if (frame > SettledAfterFrames && ms > WorstSettledDrawMilliseconds)
        {
            WorstSettledDrawMilliseconds = ms;
            WorstSettledDrawFrame = frame;
        }
    }

    private static string OnCpu(double ms) =>
        double.IsNaN(ms) ? "" : string.Create(CultureInfo.InvariantCulture, $" ({Math.Max(0, ms):0.000} ms of it on the CPU)");

    public string Format()
    {
        var c = CultureInfo.InvariantCulture;
        var processStart = FirstFrameOnScreenAt is not null || Startup.Count > 0 ? StartupTimeline.ProcessStart() : default;
        return string.Create(c, $"frames: {Frames}\n")
            + (FirstFrameOnScreenAt is { } shown ? string.Create(c, $"first frame on screen: {(shown - processStart).TotalMilliseconds:0} ms after the program started\n") : "")
            + (Startup.Count > 0 ? Startup.Format(processStart) : "")
            + string.Create(c, $"frame time: mean {MeanMilliseconds:0.000} ms, worst {WorstMilliseconds:0.000} ms\n")
            + (Frames > 1
                ? string.Create(c, $"worst after the first frame: {WorstAfterFirstMilliseconds:0.000} ms at frame {WorstAfterFirstFrame}{OnCpu(WorstAfterFirstCpuMilliseconds)}\n")
                : "worst after the first frame: none (one frame)\n")
            + (Frames > SettledAfterFrames
                ? string.Create(c, $"worst after the first two seconds: {WorstSettledMilliseconds:0.000} ms at frame {WorstSettledFrame}{OnCpu(WorstSettledCpuMilliseconds)}\n")
                : "")
            + (Draws > 1
                ? string.Create(c, $"worst draw after the first frame: {WorstDrawAfterFirstMilliseconds:0.000} ms at frame {WorstDrawAfterFirstFrame}\n")
                : "")
            + (WorstSettledDrawFrame > 0
                ? string.Create(c, $"worst draw after the first two seconds: {WorstSettledDrawMilliseconds:0.000} ms at frame {WorstSettledDrawFrame}\n")
                : "")
            + string.Create(c, $"allocated: {BytesPerFrame:0.0} bytes/frame over all frames\n")
            + string.Create(c, $"steady state: {QuietBytesPerFrame:0.0} bytes/frame over {QuietFrames} quiet frames ")
            + "(no input, no object made, removed or started, no scene load, asset load, prefs write or log line)\n";
    }
}
