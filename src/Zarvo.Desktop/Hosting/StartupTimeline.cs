using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Zarvo.Desktop.Hosting;

/// <summary>
/// Where the time to the first frame goes: named steps of the start, each marked as it ends;
/// --stats prints how long each took, from the program's start.
/// </summary>
public sealed class StartupTimeline
{
    private readonly List<(string Step, DateTime At)> _marks = new();

    /// <summary>Marks the end of a step (the first mark of a name counts; later ones are ignored).</summary>
    /// <remarks>The boot thread and the window's thread mark their steps at the same time.</remarks>
    public void Mark(string step)
    {
        lock (_marks)
        {
            foreach (var (s, _) in _marks) if (s == step) return;
            _marks.Add((step, DateTime.Now));
        }
    }

    public int Count
    {
        get { lock (_marks) return _marks.Count; }
    }

    /// <summary>One line: each step and its milliseconds, in order; empty when nothing was marked.</summary>
    public string Format(DateTime processStart)
    {
        lock (_marks) return FormatMarks(processStart);
    }

    private string FormatMarks(DateTime processStart)
    {
        if (_marks.Count == 0) return "";
        var c = CultureInfo.InvariantCulture;
        var line = new StringBuilder("start-up (ms):");
        var previous = processStart;
        for (var i = 0; i < _marks.Count; i++)
        {
            var (step, at) = _marks[i];
            line.Append(c, $"{(i == 0 ? " " : ", ")}{step} {(at - previous).TotalMilliseconds:0}");
            previous = at;
        }
        line.Append(c, $"; {(previous - processStart).TotalMilliseconds:0} in all\n");
        return line.ToString();
    }

    /// <summary>When this process started, by the system's clock.</summary>
    public static DateTime ProcessStart()
    {
        using var self = Process.GetCurrentProcess();
        return self.StartTime;
    }
}
