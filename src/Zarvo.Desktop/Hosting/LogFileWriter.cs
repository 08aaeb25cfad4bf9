using System.Text;

namespace Zarvo.Desktop.Hosting;

/// <summary>
/// The --log file. A disk that fills up or a path that takes no writes must not stop the game: the
/// first failed write ends the log, says why once, and the run goes on.
/// </summary>
public sealed class LogFileWriter(Stream stream) : TextWriter
{
    private readonly StreamWriter _inner = new(stream, new UTF8Encoding(false)) { NewLine = "\n" };

    /// <summary>Why the log stopped, or null while it is written.</summary>
    public string? Failure { get; private set; }

    public override Encoding Encoding => _inner.Encoding;

    public override string NewLine
    {
        get => "\n";
#pragma warning disable CS8765 // the log's lines always end in \n
        set { }
#pragma warning restore CS8765
    }

    public override void Write(char value) => Guard(() => _inner.Write(value));

    public override void Write(string? value) => Guard(() => _inner.Write(value));

    public override void WriteLine(string? value) => Guard(() => _inner.WriteLine(value));

    public override void Flush() => Guard(_inner.Flush);

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            Flush();
            try { _inner.Dispose(); }
            catch (IOException) { }
        }
        base.Dispose(disposing);
    }

    private void Guard(Action write)
    {
        if (Failure is not null) return;
        try
        {
            write();
        }
        catch (IOException e)
        {
            Failure = e.Message;
        }
    }
}
