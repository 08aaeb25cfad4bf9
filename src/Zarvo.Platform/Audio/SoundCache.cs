using System.Collections.Concurrent;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;

namespace Zarvo.Platform;

/// <summary>
/// Synthesised samples kept by the content of their recipe: in memory for the run, and as files in
/// a cache folder for the next run. The key is a hash of the recipe's text and of this build of the
/// synthesiser, so a changed recipe or a new build never plays stale samples. The cache is only a
/// shortcut: a file that cannot be read or written is made again, silently.
/// </summary>
public sealed class SoundCache
{
    private static readonly ConcurrentDictionary<string, float[]> InMemory = new(StringComparer.Ordinal);
    private static readonly string BuildKey = typeof(SoundSynth).Assembly.ManifestModule.ModuleVersionId.ToString("N");
    // Files being written now, and whether the process has stopped taking new ones.
    private static readonly object WriteGate = new();
    private static int _writing;
    private static bool _closed;

    /// <param name="folder">Where the files go, or null to keep samples in memory only.</param>
    public SoundCache(string? folder) => Folder = folder;

    public string? Folder { get; }

    /// <summary>The cache in the data folder that holds the prefs file (memory only for a store without a file).</summary>
    public static SoundCache For(Engine engine) =>
        new(engine.Prefs.FilePath is { } prefs && Path.GetDirectoryName(Path.GetFullPath(prefs)) is { } data
            ? Path.Combine(data, "cache", "sounds")
            : null);

    public static string KeyOf(string recipeText)
    {
        var bytes = Encoding.UTF8.GetBytes(BuildKey + "\n" + recipeText);
        return Convert.ToHexStringLower(SHA256.HashData(bytes));
    }

    /// <summary>The samples of the recipe with this key: from memory, from the folder, or made by <paramref name="render"/> (and kept).</summary>
    public float[] Get(string key, int sampleCount, Func<float[]> render)
    {
        if (InMemory.TryGetValue(key, out var known) && known.Length == sampleCount) return known;
        var samples = ReadFile(key, sampleCount);
        if (samples is null)
        {
            samples = render();
            WriteFile(key, samples);
        }
        InMemory[key] = samples;
        return samples;
    }

    private string? PathOf(string key) => Folder is null ? null : Path.Combine(Folder, key + ".f32");

    internal float[]? ReadFileForTest(string key, int sampleCount) => ReadFile(key, sampleCount);

    private float[]? ReadFile(string key, int sampleCount)
    {
        if (PathOf(key) is not { } path) return null;
        try
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            if (file.Length != (long)sampleCount * sizeof(float)) return null;
            var samples = new float[sampleCount];
            file.ReadExactly(MemoryMarshal.AsBytes(samples.AsSpan()));
            if (!BitConverter.IsLittleEndian) return null;
            return samples;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    /// <summary>
    /// For a process about to end at once: waits for the files being written to be whole and in
    /// place, and writes no more (samples still being made are only kept in memory), so no
    /// half-written file is left behind in the folder.
    /// </summary>
    public static void FinishWrites()
    {
        lock (WriteGate)
        {
            _closed = true;
            while (_writing > 0) Monitor.Wait(WriteGate);
        }
    }

    private void WriteFile(string key, float[] samples)
    {
        if (PathOf(key) is not { } path || !BitConverter.IsLittleEndian) return;
        lock (WriteGate)
        {
            if (_closed) return;
            _writing++;
        }
        try { WriteWhole(path, samples); }
        finally
        {
            lock (WriteGate)
            {
                _writing--;
                Monitor.PulseAll(WriteGate);
            }
        }
    }

    private void WriteWhole(string path, float[] samples)
    {
        var temp = path + "." + Environment.ProcessId + "." + Environment.CurrentManagedThreadId + ".tmp";
        try
        {
            Directory.CreateDirectory(Folder!);
            using (var file = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                file.Write(MemoryMarshal.AsBytes(samples.AsSpan()));
            }
            // Whole or not at all: a reader never sees half a file.
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(temp); } catch (Exception d) when (d is IOException or UnauthorizedAccessException) { }
        }
    }
}
