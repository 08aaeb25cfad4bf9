using System.Text;

namespace Zarvo.Platform;

/// <summary>Which copy a read came from.</summary>
public enum StoredCopy
{
    /// <summary>Neither the file nor its previous copy exists (a fresh install).</summary>
    None,
    /// <summary>The file itself.</summary>
    Current,
    /// <summary>The previous good copy, because the file was missing or damaged.</summary>
    Previous,
}

/// <summary>The outcome of <see cref="AtomicFile.Read{T}"/>.</summary>
public sealed class StoredRead<T>
{
    internal StoredRead(T? value, StoredCopy copy, string? notice, IReadOnlyList<string> setAside)
    {
        Value = value;
        Copy = copy;
        Notice = notice;
        SetAside = setAside;
    }

    /// <summary>The parsed contents, or default when nothing usable was found.</summary>
    public T? Value { get; }

    public StoredCopy Copy { get; }

    /// <summary>One line for the log when something was wrong (a damaged file set aside), else null.</summary>
    public string? Notice { get; }

    /// <summary>Where damaged files were moved to (never deleted).</summary>
    public IReadOnlyList<string> SetAside { get; }
}

/// <summary>
/// Files that survive a crash or a kill at any moment. A write goes to a temporary file that is
/// flushed to the disk and then swapped in, and the copy it replaces is kept as "&lt;file&gt;.bak".
/// A read that finds the file damaged (bytes that are not UTF-8, contents the parser refuses,
/// something too large to be a save, or no plain file at all) moves it aside under a new name and
/// falls back to that previous copy. The file itself is never missing once written: the swap is a rename.
/// </summary>
public static class AtomicFile
{
    public static string PreviousCopyPath(string path) => path + ".bak";
    public static string TempPath(string path) => path + ".tmp";

    public static void WriteAllText(string path, string text) =>
        WriteAllBytes(path, new UTF8Encoding(encoderShouldEmitUTF8Identifier: false).GetBytes(text));

    /// <summary>
    /// Replaces the file's contents as one step; the old contents become the previous copy. Every
    /// step is a rename, so at every moment the file and its previous good copy both exist (once
    /// there has been one): the new previous copy is made beside the old one and renamed over it.
    /// </summary>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> data)
    {
        path = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var temp = TempPath(path);
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, 4096, FileOptions.None))
        {
            stream.Write(data);
            stream.Flush(flushToDisk: true);
        }
        // Only a plain file becomes the previous copy: a FIFO or a device in its place is no save.
        if (File.Exists(path) && FileKind.NotRegular(path) is null) KeepAsPreviousCopy(path);
        File.Move(temp, path, overwrite: true);
    }

    private static void KeepAsPreviousCopy(string path)
    {
        var previous = PreviousCopyPath(path);
        var staged = previous + ".tmp";
        File.Delete(staged);
        File.Copy(path, staged);
        using (var stream = new FileStream(staged, FileMode.Open, FileAccess.ReadWrite)) stream.Flush(flushToDisk: true);
        File.Move(staged, previous, overwrite: true);
    }

    /// <summary>
    /// Reads the file with <paramref name="parse"/>, which throws <see cref="InvalidDataException"/>
    /// (or <see cref="FormatException"/>) for contents it cannot use. A damaged or unreadable file is
    /// moved aside to "&lt;file&gt;.damaged-N" and the previous copy is tried; a damaged previous copy
    /// is moved aside too. Nothing is deleted. A missing file falls back to the previous copy quietly
    /// (a crash between the two renames of an older writer, or a user who removed it).
    /// </summary>
    public static StoredRead<T> Read<T>(string path, Func<byte[], T> parse)
    {
        path = Path.GetFullPath(path);
        var setAside = new List<string>();
        var problems = new List<string>();

        if (TryLoad(path, parse, out var value, out var problem)) return new StoredRead<T>(value, StoredCopy.Current, null, setAside);
        if (problem is not null)
        {
            problems.Add(problem);
            var moved = MoveAside(path);
            if (moved is not null) setAside.Add(moved);
        }

        var previous = PreviousCopyPath(path);
        if (TryLoad(previous, parse, out value, out var previousProblem))
        {
            var notice = problem is null
                ? null
                : $"{path} is damaged ({problem}); moved it to {Last(setAside)} and used the previous copy {previous}";
            return new StoredRead<T>(value, StoredCopy.Previous, notice, setAside);
        }
        if (previousProblem is not null)
        {
            problems.Add(previousProblem);
            var moved = MoveAside(previous);
            if (moved is not null) setAside.Add(moved);
        }
        if (problems.Count == 0) return new StoredRead<T>(default, StoredCopy.None, null, setAside);
        var where = setAside.Count == 0 ? "" : $"; moved to {string.Join(", ", setAside)}";
        return new StoredRead<T>(default, StoredCopy.None,
            $"{path} is damaged ({string.Join("; ", problems)}) and no good copy is left{where}; starting empty", setAside);
    }

    private static string Last(List<string> items) => items.Count == 0 ? "(could not move it)" : items[^1];

    /// <summary>No save of the game comes near this; anything larger is damage, not a save.</summary>
    public const long MaxSize = 8 * 1024 * 1024;

    private static bool TryLoad<T>(string file, Func<byte[], T> parse, out T? value, out string? problem)
    {
        value = default;
        problem = null;
        byte[] bytes;
        try
        {
            if (!File.Exists(file)) return false;
            if (FileKind.NotRegular(file) is { } what) { problem = $"is {what}, not a saved file"; return false; }
            if (!TryReadBounded(file, out bytes)) { problem = $"is larger than {MaxSize / (1024 * 1024)} MB, too large to be a saved file"; return false; }
        }
        catch (IOException e) { problem = $"cannot be read: {e.Message}"; return false; }
        catch (UnauthorizedAccessException e) { problem = $"cannot be read: {e.Message}"; return false; }
        // Editors may put a byte-order mark in front; anything else that is not UTF-8 is damage.
        var text = Utf8Text.WithoutBom(bytes);
        if (Utf8Text.FindInvalid(text, out var line, out var column)) { problem = $"holds bytes that are not UTF-8 (line {line}, byte {column} of the line)"; return false; }
        if (text.Length != bytes.Length) bytes = text.ToArray();
        try
        {
            value = parse(bytes);
            return true;
        }
        catch (InvalidDataException e) { problem = e.Message; }
        catch (FormatException e) { problem = e.Message; }
        catch (DecoderFallbackException e) { problem = e.Message; }
        // A JSON text with an escape that is no character (a lone surrogate) cannot become a string.
        catch (InvalidOperationException e) { problem = e.Message; }
        // The notice is one log line, whatever the parser said.
        problem = problem.ReplaceLineEndings(" ");
        return false;
    }

    // Reads at most one byte past the limit, so a file that grows or lies about its size still stops.
    private static bool TryReadBounded(string file, out byte[] bytes)
    {
        using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        var buffer = new MemoryStream();
        var chunk = new byte[64 * 1024];
        while (true)
        {
            var n = stream.Read(chunk, 0, (int)Math.Min(chunk.Length, MaxSize + 1 - buffer.Length));
            if (n == 0) break;
            buffer.Write(chunk, 0, n);
            if (buffer.Length > MaxSize) { bytes = []; return false; }
        }
        bytes = buffer.ToArray();
        return true;
    }

    /// <summary>Renames a bad file to the first free "&lt;file&gt;.damaged-N"; returns the new name, or null if it could not be moved.</summary>
    private static string? MoveAside(string file)
    {
        for (var n = 1; n < 10_000; n++)
        {
            var target = $"{file}.damaged-{n}";
            if (File.Exists(target)) continue;
            try
            {
                File.Move(file, target, overwrite: false);
                return target;
            }
            catch (IOException) when (File.Exists(target))
            {
                // Taken meanwhile: try the next number.
            }
            catch (IOException) { return null; }
            catch (UnauthorizedAccessException) { return null; }
        }
        return null;
    }
}
