/*
 * Holds one flag in memory and mirrors it to a small JSON file: Load fills the field through
 * Parse, and a later change through the Ghost setter rewrites the whole file at once.
 */
using System.Text;
using System.Text.Json;
using Zarvo.Platform;

namespace Zarvo.Game.Replays;

/// <summary>The player's choices about replays, kept beside them: <c>{"ghost": true}</c>.</summary>
public sealed class ReplaySettings
{
    public const string FileName = "replay-settings.json";

    private readonly string? _path;
    private readonly Action<string>? _log;
    private bool _ghost = true;

    public ReplaySettings(string? path, Action<string>? log = null)
    {
        _path = path;
        _log = log;
    }

    /// <summary>Whether the best run's ghost runs beside the player.</summary>
    public bool Ghost
    {
        get => _ghost;
        set
        {
            // Setting true over true stops here, so only a real change reaches Save.
            if (_ghost == value) return;
            _ghost = value;
            Save();
        }
    }

    public static ReplaySettings Load(string path, Action<string>? log = null)
    {
        var settings = new ReplaySettings(path, log);
        var read = AtomicFile.Read(path, bytes => Parse(bytes, path));
        if (read.Notice is { } notice) log?.Invoke("Replay settings: " + notice);
        // Sets the field, not the property, so loading does not call Save; when no copy was read,
        // Ghost stays true.
        if (read.Copy != StoredCopy.None) settings._ghost = read.Value;
        return settings;
    }

    private static bool Parse(byte[] bytes, string path)
    {
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("ghost", out var g)
                || g.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
                throw new InvalidDataException($"{path}: expected {{\"ghost\": true}} or {{\"ghost\": false}}");
            return g.GetBoolean();
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{path}: not valid JSON (line {e.LineNumber + 1})");
        }
    }

    private void Save()
    {
        // Without a path the choice lives only in memory.
        if (_path is null) return;
        try
        {
            AtomicFile.WriteAllText(_path, _ghost ? "{\"ghost\": true}\n" : "{\"ghost\": false}\n");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // After a failed write the new value still holds in memory, and the next change tries
            // the disk again.
            _log?.Invoke($"Replay settings: could not write {_path}: {e.Message}");
        }
    }
}
