namespace Zarvo.Desktop.Hosting;

/// <summary>What the command line asked for (see the README for each option).</summary>
public sealed record HostOptions
{
    public string? Scene { get; init; }
    public bool Headless { get; init; }
    public long? Frames { get; init; }
    public string? InputScript { get; init; }
    public string? RecordFile { get; init; }
    public string? LogFile { get; init; }
    public string? DataDir { get; init; }
    public int Seed { get; init; }
    public string? ScreenshotFile { get; init; }
    public bool DumpPrefs { get; init; }
    public bool Stats { get; init; }
    public bool Dev { get; init; }
}
