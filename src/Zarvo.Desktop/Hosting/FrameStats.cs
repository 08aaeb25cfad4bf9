using System.Diagnostics;
using System.Globalization;

namespace Zarvo.Desktop.Hosting;

/// <summary>
/// Frame times and managed allocation per frame, measured around each engine frame on the game
/// thread. "Quiet" frames are those with no input, no object made or removed, no component
/// started, no scene load, no prefs write and no log line: the steady state where a frame should
/// allocate nothing.
/// </summary>
public sealed class FrameStats
{
    public long Frames { get; private set; }
    public double TotalMilliseconds { get; private set; }
    public double WorstMilliseconds { get; private set; }
    public long AllocatedBytes { get; private set; }
    public long QuietFrames { get; private set; }
    public long QuietAllocatedBytes { get; private set; }

    public double MeanMilliseconds => Frames == 0 ? 0 : TotalMilliseconds / Frames;
    public double BytesPerFrame => Frames == 0 ? 0 : (double)AllocatedBytes / Frames;
    public double QuietBytesPerFrame => QuietFrames == 0 ? 0 : (double)QuietAllocatedBytes / QuietFrames;

    internal void Add(long startTimestamp, long endTimestamp, long allocated, bool quiet)
    {
        var ms = Stopwatch.GetElapsedTime(startTimestamp, endTimestamp).TotalMilliseconds;
        Frames++;
        TotalMilliseconds += ms;
        if (ms > WorstMilliseconds) WorstMilliseconds = ms;
        AllocatedBytes += allocated;
        if (quiet)
        {
            QuietFrames++;
            QuietAllocatedBytes += allocated;
        }
    }

    public string Format()
    {
        var c = CultureInfo.InvariantCulture;
        return string.Create(c, $"frames: {Frames}\n")
            + string.Create(c, $"frame time: mean {MeanMilliseconds:0.000} ms, worst {WorstMilliseconds:0.000} ms\n")
            + string.Create(c, $"allocated: {BytesPerFrame:0.0} bytes/frame over all frames\n")
            + string.Create(c, $"steady state: {QuietBytesPerFrame:0.0} bytes/frame over {QuietFrames} quiet frames ")
            + "(no input, no object made, removed or started, no scene load, prefs write or log line)\n";
    }
}
