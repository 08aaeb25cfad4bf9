namespace Zarvo.Game.Tests;

/// <summary>Measures what a piece of code allocates on the test's own thread.</summary>
internal static class Allocations
{
    /// <summary>
    /// Runs <paramref name="pass"/> a few times and returns the fewest bytes one run allocated. A
    /// collection started by a test on another thread can make the thread's counter jump by up to
    /// an allocation quantum; it cannot make it drop, so the least reading is the honest one, and
    /// code that really allocates shows it in every run.
    /// </summary>
    public static long Least(Action pass, int runs = 4)
    {
        var least = long.MaxValue;
        for (var i = 0; i < runs && least > 0; i++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            pass();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return least;
    }

    /// <summary>As above, for a pass that counts the bytes itself (of the frames it cares about).</summary>
    public static long Least(Func<long> pass, int runs = 4)
    {
        var least = long.MaxValue;
        for (var i = 0; i < runs && least > 0; i++) least = Math.Min(least, pass());
        return least;
    }
}
