namespace Zarvo.Platform;

/// <summary>
/// The engine log: one line per entry, exactly the text given. Lines are kept for tests and
/// written through to a sink when one is set (--log).
/// </summary>
public sealed class EngineLog
{
    private readonly List<string> _lines = new();
    private TextWriter? _sink;

    public EngineLog(TextWriter? sink = null) => _sink = sink;

    /// <summary>Keep at most this many lines in memory (the sink gets all of them).</summary>
    public int Capacity { get; set; } = 200_000;

    public IReadOnlyList<string> Lines => _lines;

    /// <summary>Every line ever written, including those dropped from memory.</summary>
    public long LinesWritten { get; private set; }

    public event Action<string>? LineWritten;

    public void SetSink(TextWriter? sink) => _sink = sink;

    public void Write(string line)
    {
        if (_lines.Count >= Capacity) _lines.RemoveRange(0, Capacity / 2);
        _lines.Add(line);
        LinesWritten++;
        _sink?.WriteLine(line);
        LineWritten?.Invoke(line);
    }

    public bool Contains(string line) => _lines.Contains(line);

    public int Count(string line)
    {
        var n = 0;
        foreach (var l in _lines) if (l == line) n++;
        return n;
    }

    public void Clear() => _lines.Clear();

    public void Flush() => _sink?.Flush();
}
