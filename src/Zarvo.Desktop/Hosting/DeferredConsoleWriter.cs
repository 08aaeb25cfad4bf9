using System.Text;

namespace Zarvo.Desktop.Hosting;

/// <summary>
/// Standard output or standard error, opened at its first write. Opening the console sets up the
/// terminal and its encoding, which takes longer than most steps of the start, and most runs write
/// nothing until they end (or nothing at all).
/// </summary>
internal sealed class DeferredConsoleWriter(Func<TextWriter> open) : TextWriter
{
    private TextWriter? _writer;

    private TextWriter Writer => _writer ??= open();

    /// <summary>Whether anything has been written (and so the console opened).</summary>
    public bool Opened => _writer is not null;

    public override Encoding Encoding => Writer.Encoding;

    public override void Write(char value) => Writer.Write(value);

    public override void Write(string? value) => Writer.Write(value);

    public override void Write(char[] buffer, int index, int count) => Writer.Write(buffer, index, count);

    public override void Write(ReadOnlySpan<char> buffer) => Writer.Write(buffer);

    public override void WriteLine() => Writer.WriteLine();

    public override void WriteLine(string? value) => Writer.WriteLine(value);

    public override void WriteLine(ReadOnlySpan<char> buffer) => Writer.WriteLine(buffer);

    /// <summary>Flushes what was written; a console never written to is not opened for it.</summary>
    public override void Flush() => _writer?.Flush();
}
