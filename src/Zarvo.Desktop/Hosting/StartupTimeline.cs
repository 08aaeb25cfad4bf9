using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Zarvo.Desktop.Hosting;

/// <summary>
/// Where the time to the first frame goes: named steps of the start, each marked as it ends;
/// --stats prints how long each took, from the program's start.
/// </summary>
/// <remarks>
/// Marks are taken in UTC: the local time would read the system's time zone on the window's
/// thread before it has opened anything, which takes longer than most steps. The process's start
/// is only looked up when the line is printed.
/// </remarks>
public sealed class StartupTimeline
{
    // A list of a class, not of a tuple of a string and a time: that one's code is not compiled
    // ahead of time, and the first mark comes before anything else the program does.
    private sealed class Step(string name, DateTime at)
    {
        public string Name { get; } = name;
        public DateTime At { get; } = at;
    }

    private readonly List<Step> _marks = new();

    /// <summary>Marks the end of a step (the first mark of a name counts; later ones are ignored).</summary>
    /// <remarks>The boot thread and the window's thread mark their steps at the same time.</remarks>
    public void Mark(string step)
    {
        var at = DateTime.UtcNow;
        lock (_marks)
        {
            foreach (var s in _marks) if (s.Name == step) return;
            _marks.Add(new Step(step, at));
        }
    }

    public int Count
    {
        get { lock (_marks) return _marks.Count; }
    }

    /// <summary>One line: each step and its milliseconds, in order; empty when nothing was marked.</summary>
    /// <param name="processStart">When the program started, in local time or in UTC.</param>
    public string Format(DateTime processStart)
    {
        lock (_marks) return FormatMarks(processStart.ToUniversalTime());
    }

    private string FormatMarks(DateTime processStart)
    {
        if (_marks.Count == 0) return "";
        var c = CultureInfo.InvariantCulture;
        var line = new StringBuilder("start-up (ms):");
        var previous = processStart;
        for (var i = 0; i < _marks.Count; i++)
        {
            var step = _marks[i];
            line.Append(c, $"{(i == 0 ? " " : ", ")}{step.Name} {(step.At - previous).TotalMilliseconds:0}");
            previous = step.At;
        }
        line.Append(c, $"; {(previous - processStart).TotalMilliseconds:0} in all\n");
        return line.ToString();
    }

    /// <summary>When this process started, by the system's clock, in UTC.</summary>
    public static DateTime ProcessStart()
    {
        using var self = Process.GetCurrentProcess();
        return self.StartTime.ToUniversalTime();
    }
}
