namespace Zarvo.Desktop.Hosting;

/// <summary>What the command line asked for (see docs/running.md for each option).</summary>
public sealed record HostOptions
{
    public string? Scene { get; init; }
    public bool Headless { get; init; }

    /// <summary>Stop after this many frames (--frames N, or --seconds S as 60·S frames); null runs until quit.</summary>
    public long? Frames { get; init; }

    /// <summary>--paced: a window bounded by --frames still runs at the real frame rate instead of as fast as it can.</summary>
    public bool Paced { get; init; }

    public string? InputScript { get; init; }
    public string? RecordFile { get; init; }

    /// <summary>Where the engine log goes: a file, "-" for standard output, or null for nowhere.</summary>
    public string? LogFile { get; init; }

    public string? DataDir { get; init; }
    public int Seed { get; init; }
    public string? ScreenshotFile { get; init; }
    public bool DumpPrefs { get; init; }
    public bool Stats { get; init; }
    public bool Dev { get; init; }

    /// <summary>--verify FILE: re-run this replay headless and print its outcome.</summary>
    public string? VerifyFile { get; init; }

    /// <summary>--help: print the usage and stop.</summary>
    public bool Help { get; init; }

    /// <summary>The log goes to standard output.</summary>
    public bool LogToStdout => LogFile == "-";
}
