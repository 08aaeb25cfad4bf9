using System.Diagnostics;
using Zarvo.Platform;

namespace Zarvo.Desktop.Hosting;

/// <summary>
/// Steps the engine one frame at a time for the window and the headless runner: plays the input
/// script's events for the frame, runs the frame, keeps the statistics, and ends the run at the
/// frame limit or when the game quits.
/// </summary>
public sealed class FrameDriver : IFrameDriver
{
    private readonly InputScriptPlayer? _player;
    private readonly long? _frameLimit;
    private readonly CancellationToken _stop;

    /// <param name="stop">Ends the run at the next frame boundary (Ctrl+C), so the store is saved on the way out.</param>
    public FrameDriver(Engine engine, InputScriptPlayer? player = null, long? frameLimit = null, CancellationToken stop = default)
    {
        Engine = engine;
        _player = player;
        _frameLimit = frameLimit;
        _stop = stop;
    }

    public Engine Engine { get; }

    public FrameStats Stats { get; } = new();

    public bool Running => !_stop.IsCancellationRequested && !Engine.Application.QuitRequested
        && (_frameLimit is not long limit || Ticks < limit);

    /// <summary>Steps taken: one frame each, except while a replay is watched (none paused, up to four fast).</summary>
    public long Ticks { get; private set; }

    /// <summary>Set by the window when its own devices gave input this frame (keeps such frames out of the quiet count).</summary>
    public bool DeviceInputThisFrame { get; set; }

    public bool WindowShown { get; set; }

    public void Step()
    {
        Ticks++;
        if (Engine.Services.Get<IFramePacer>() is { Active: true } pacer)
        {
            var frames = pacer.FramesThisTick();
            for (var i = 0; i < frames && pacer.Active; i++) StepFrame(pacer);
            DeviceInputThisFrame = false;
            return;
        }
        StepFrame(null);
    }

    private void StepFrame(IFramePacer? pacer)
    {
        var engine = Engine;
        var created = engine.ObjectsCreated;
        var removed = engine.ObjectsRemoved;
        var started = engine.ComponentsStarted;
        var loads = engine.Scenes.LoadCount;
        var saves = engine.Prefs.SaveCount;
        var lines = engine.Log.LinesWritten;
        var assetLoads = engine.Assets.LoadCount + engine.Scenes.Prefetcher.WorkDone + engine.Scenes.AheadSlicesRun;

        var allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        var cpuBefore = ThreadCpuClock.Milliseconds();
        var start = Stopwatch.GetTimestamp();
        if (pacer is null) _player?.ApplyFrame();
        else pacer.BeforeFrame();
        engine.Frame();
        var end = Stopwatch.GetTimestamp();
        var cpu = ThreadCpuClock.Milliseconds() - cpuBefore;
        var allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;

        var input = DeviceInputThisFrame || (_player is not null && _player.AppliedLastFrame > 0)
            || engine.Input.AnyKeyDown || engine.Input.TouchCount > 0;
        var quiet = !input && created == engine.ObjectsCreated && removed == engine.ObjectsRemoved && started == engine.ComponentsStarted
            && loads == engine.Scenes.LoadCount && saves == engine.Prefs.SaveCount && lines == engine.Log.LinesWritten
            && assetLoads == engine.Assets.LoadCount + engine.Scenes.Prefetcher.WorkDone + engine.Scenes.AheadSlicesRun;
        Stats.Add(start, end, allocated, quiet, cpu);
        DeviceInputThisFrame = false;
    }
}
