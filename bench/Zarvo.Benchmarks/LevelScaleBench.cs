using System.Diagnostics;
using System.Numerics;
using Zarvo.Game;
using Zarvo.Game.Progress;
using Zarvo.Platform;

namespace Zarvo.Benchmarks;

/// <summary>
/// Steady headless frames of real levels, each printed against its baseline from the same run:
/// a level against the same level with its static scenery taken out (and, fairer, with only the
/// scenery out of its bodies' reach taken out), and synthetic levels of
/// 100 to 30,000 spinning coins or enemies against the 100-object level, per object, so a curve
/// that bends shows as a growing ratio.
/// Run with: dotnet run -c Release -- level-scale [--quick]
/// </summary>
internal static class LevelScaleBench
{
    private const int WarmFrames = 120;
    // A level that plays from its first frame (the first levels open on a story that stops the clock).
    private const string HostLevel = "M3 L5";

    public static void Run(TextWriter output, bool quick)
    {
        var frames = quick ? 120 : 600;
        StaticsComparison(output, "M3 L5", frames, quick);
        StaticsComparison(output, "M1 L1", frames, quick);
        var kinds = new[] { ("spinning coins", "pickup_coin"), ("enemies", "level/enemy_trooper") };
        WarmUp(kinds);
        foreach (var (kind, template) in kinds)
        {
            double? perObjectAt100 = null;
            foreach (var count in new[] { 100, 1_000, 10_000, 30_000 })
            {
                // The level alone is measured in the very engine the crowd then joins: two boots
                // of one level differ by a few microseconds a frame, as much as 100 objects cost.
                var engine = Boot(HostLevel);
                var empty = SteadyFrame(engine, frames * 4, out _);
                Spread(engine, template, count);
                // A small crowd adds microseconds to the level: more frames let its median settle.
                var measured = count switch { <= 100 => frames * 4, <= 1_000 => frames * 2, < 10_000 => frames, _ => frames / 2 };
                var ms = SteadyFrame(engine, measured, out var bytes);
                var perObject = (ms - empty) / count * 1000;
                perObjectAt100 ??= perObject;
                output.WriteLine(FormattableString.Invariant(
                    $"{count,6} {kind}: {ms:F3} ms/frame (the level alone {empty:F3}), {perObject:F3} us per object, {perObject / perObjectAt100:F2}x the per-object cost at 100, {bytes:F0} bytes/frame"));
            }
        }
    }

    /// <summary>
    /// Plays a level holding every kind of object until the code every frame runs has been
    /// recompiled at its final tier: before that, a frame of the level alone can cost ten times
    /// what it costs later in the same run, and the per-object figures would measure the compiler.
    /// </summary>
    private static void WarmUp((string Kind, string Template)[] kinds)
    {
        var engine = Boot(HostLevel);
        foreach (var (_, template) in kinds) Spread(engine, template, 200);
        var started = Stopwatch.GetTimestamp();
        for (var i = 0; i < 600 || Stopwatch.GetElapsedTime(started).TotalSeconds < 3; i++) Frame(engine);
    }

    private static void StaticsComparison(TextWriter output, string scene, int frames, bool quick)
    {
        var full = Boot(scene);
        var bare = Boot(scene);
        var removed = 0;
        var colliders = new List<Collider2D>();
        bare.FindComponents(colliders);
        foreach (var c in colliders)
        {
            if (c.attachedRigidbody is not null) continue;
            bare.Destroy(c);
            removed++;
        }
        bare.Frame(); // the removals take effect
        // Fairer: the level keeps the scenery its bodies stand on, touch and cast at, so what is
        // left over is what scenery out of everyone's reach costs.
        var near = Boot(scene);
        var (far, kept) = RemoveSceneryOutOfReach(near);
        near.Frame();

        // The three run by turns in one process, warmed until the runtime has compiled their
        // frames fully: a frame of code not yet optimised costs several times a settled one, and
        // when that happens would otherwise decide the ratio.
        var ms = TakenByTurns([full, bare, near], quick ? 1.5 : 4, frames, out var bytes);
        output.WriteLine(FormattableString.Invariant(
            $"{scene} idle: {ms[0]:F4} ms/frame, without its {removed} static colliders {ms[1]:F4} ms/frame, ratio {ms[0] / ms[1]:F2}, {bytes:F0} bytes/frame"));
        output.WriteLine(FormattableString.Invariant(
            $"{scene} idle: {ms[0]:F4} ms/frame, without the {far} static colliders out of its bodies' reach ({kept} kept) {ms[2]:F4} ms/frame, ratio {ms[0] / ms[2]:F2}"));
    }

    /// <summary>Median frame of each engine, frames taken in turn after a warm-up of <paramref name="warmSeconds"/>; bytes per frame of the first.</summary>
    private static double[] TakenByTurns(Engine[] engines, double warmSeconds, int frames, out double bytesPerFrame)
    {
        var warmUntil = Stopwatch.GetTimestamp() + (long)(warmSeconds * Stopwatch.Frequency);
        while (Stopwatch.GetTimestamp() < warmUntil) foreach (var e in engines) Frame(e);
        GC.Collect();
        var times = new double[engines.Length][];
        for (var k = 0; k < engines.Length; k++) times[k] = new double[frames];
        long bytes = 0;
        for (var i = 0; i < frames; i++)
        {
            for (var k = 0; k < engines.Length; k++)
            {
                var allocated = GC.GetAllocatedBytesForCurrentThread();
                var start = Stopwatch.GetTimestamp();
                Frame(engines[k]);
                times[k][i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                if (k == 0) bytes += GC.GetAllocatedBytesForCurrentThread() - allocated;
            }
        }
        bytesPerFrame = bytes / (double)frames;
        var medians = new double[engines.Length];
        for (var k = 0; k < engines.Length; k++)
        {
            Array.Sort(times[k]);
            medians[k] = times[k][frames / 2];
        }
        return medians;
    }

    // Farther than this from every body at the start (the hero's ground check and shadow cast
    // reach a few units down; enemies stand on the ground), scenery is out of reach.
    private const float Reach = 6f;

    private static (int Removed, int Kept) RemoveSceneryOutOfReach(Engine engine)
    {
        var bodies = new List<Rigidbody2D>();
        engine.FindComponents(bodies);
        var colliders = new List<Collider2D>();
        engine.FindComponents(colliders);
        var outline = new List<Vector2>();
        var (removed, kept) = (0, 0);
        foreach (var c in colliders)
        {
            if (c.attachedRigidbody is not null) continue;
            if (c.GetWorldShape(outline, out var radius) == ColliderShapeKind.None) continue;
            var min = new Vector2(float.MaxValue);
            var max = new Vector2(float.MinValue);
            foreach (var p in outline) { min = Vector2.Min(min, p); max = Vector2.Max(max, p); }
            min -= new Vector2(radius);
            max += new Vector2(radius);
            var inReach = false;
            foreach (var b in bodies)
            {
                var p = b.position;
                if (Vector2.Distance(p, Vector2.Clamp(p, min, max)) <= Reach) { inReach = true; break; }
            }
            if (inReach) { kept++; continue; }
            engine.Destroy(c);
            removed++;
        }
        return (removed, kept);
    }

    /// <summary>
    /// One synthetic level played for a while, for a profiler to attach to once "go" is printed
    /// (the crowd has been made and the code has settled).
    /// </summary>
    public static void Profile(TextWriter output, string kind, int count, double seconds)
    {
        var engine = Boot(HostLevel);
        Spread(engine, kind == "coins" ? "pickup_coin" : "level/enemy_trooper", count);
        for (var i = 0; i < 600; i++) Frame(engine);
        GC.Collect();
        output.WriteLine("go");
        var times = new List<double>();
        var started = Stopwatch.GetTimestamp();
        while (Stopwatch.GetElapsedTime(started).TotalSeconds < seconds)
        {
            var start = Stopwatch.GetTimestamp();
            Frame(engine);
            times.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        }
        times.Sort();
        output.WriteLine(FormattableString.Invariant($"{count} {kind}: median {times[times.Count / 2]:F3} ms/frame over {times.Count} frames"));
    }

    private static Engine Boot(string scene)
    {
        var engine = new Engine();
        Utils.UseEngine(engine);
        GameBoot.Configure(engine, GameBoot.DefaultContentRoot);
        engine.Scenes.LoadImmediately(scene);
        return engine;
    }

    /// <summary>Copies of a template in a grid far off to the right, out of the hero's way and reach.</summary>
    private static void Spread(Engine engine, string template, int count)
    {
        var original = engine.Assets.Get<GameObject>(template);
        var hero = engine.FindWithTag("Player");
        for (var i = 0; i < count; i++)
        {
            var at = new Vector3(2_000 + (i % 250) * 2f, 40 + (i / 250) * 2f, 0);
            var copy = engine.Instantiate(original, at, Quaternion.Identity);
            // A scene sets its enemies' hero; these copies are the scene's now.
            if (copy.GetComponent<Zarvo.Game.World.AIShoot>() is { } shooter) shooter.Zarvo = hero;
        }
    }

    private static void Frame(Engine engine)
    {
        engine.Time.TimeScale = 1f;
        engine.Frame();
    }

    /// <summary>Median frame time after a warm-up, in milliseconds; bytes allocated per frame.</summary>
    private static double SteadyFrame(Engine engine, int frames, out double bytesPerFrame)
    {
        // The idle hero may be shot down and its death panel stop the clock: the world runs on regardless.
        for (var i = 0; i < WarmFrames; i++) Frame(engine);
        GC.Collect();
        var times = new double[frames];
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < frames; i++)
        {
            var start = Stopwatch.GetTimestamp();
            Frame(engine);
            times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
        bytesPerFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)frames;
        Array.Sort(times);
        return times[frames / 2];
    }
}
