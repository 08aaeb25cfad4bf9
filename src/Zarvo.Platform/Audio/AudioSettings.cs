using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Zarvo.Platform;

/// <summary>
/// The player's music and effects volumes (0 to 1), kept in "audio-settings.json" in the data
/// folder beside the prefs store: {"musicVolume": 0.8, "effectsVolume": 1}. A damaged file is set
/// aside (never deleted) with one log line and the defaults are used.
/// </summary>
public sealed class AudioSettings
{
    public const string FileName = "audio-settings.json";

    private float _musicVolume = 0.8f;
    private float _effectsVolume = 1f;

    /// <summary>Where the settings live, or null to keep them in memory only.</summary>
    public string? FilePath { get; private init; }

    public float musicVolume
    {
        get => _musicVolume;
        set => _musicVolume = Clamp01(value);
    }

    public float effectsVolume
    {
        get => _effectsVolume;
        set => _effectsVolume = Clamp01(value);
    }

    private static float Clamp01(float v) => float.IsNaN(v) ? 0f : Math.Clamp(v, 0f, 1f);

    public static AudioSettings InMemory() => new();

    /// <summary>Reads the settings of a data folder; <paramref name="notice"/> gets one log line if the file was damaged.</summary>
    public static AudioSettings Open(string dataFolder, out string? notice)
    {
        var path = Path.Combine(dataFolder, FileName);
        var read = AtomicFile.Read(path, bytes => Parse(bytes, path));
        notice = read.Notice is null ? null : "Audio settings: " + read.Notice;
        var s = read.Value ?? new AudioSettings();
        return new AudioSettings { FilePath = path, musicVolume = s.musicVolume, effectsVolume = s.effectsVolume };
    }

    public static AudioSettings Parse(byte[] bytes, string fileName)
    {
        try
        {
            using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new InvalidDataException($"{fileName}: expected an object such as {{\"musicVolume\": 0.8, \"effectsVolume\": 1}}");
            var s = new AudioSettings();
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetSingle(out var v) || v < 0 || v > 1)
                    throw new InvalidDataException($"{fileName}: \"{p.Name}\": expected a number from 0 to 1");
                switch (p.Name)
                {
                    case "musicVolume": s.musicVolume = v; break;
                    case "effectsVolume": s.effectsVolume = v; break;
                    default: throw new InvalidDataException($"{fileName}: unknown setting \"{p.Name}\" (expected \"musicVolume\" or \"effectsVolume\")");
                }
            }
            return s;
        }
        catch (JsonException e)
        {
            throw new InvalidDataException(JsonFault.Describe(fileName, e));
        }
    }

    public string ToJson() => string.Create(CultureInfo.InvariantCulture,
        $"{{\n  \"musicVolume\": {_musicVolume.ToString("R", CultureInfo.InvariantCulture)},\n  \"effectsVolume\": {_effectsVolume.ToString("R", CultureInfo.InvariantCulture)}\n}}\n");

    /// <summary>Writes the settings crash-safely (nothing for settings in memory). Returns an error text, or null.</summary>
    public string? Save()
    {
        if (FilePath is null) return null;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            AtomicFile.WriteAllBytes(FilePath, Encoding.UTF8.GetBytes(ToJson()));
            return null;
        }
        catch (IOException e) { return $"Audio settings: could not write {FilePath}: {e.Message}"; }
        catch (UnauthorizedAccessException e) { return $"Audio settings: could not write {FilePath}: {e.Message}"; }
    }
}
