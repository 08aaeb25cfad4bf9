using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Zarvo.Platform;

/// <summary>When the touch buttons of the levels and modes show.</summary>
public enum OnScreenControlsMode
{
    /// <summary>Shown while the player touches or clicks; tucked away while keys or a pad are in use.</summary>
    Auto,
    Always,
    Never,
}

/// <summary>
/// The player's choices that are not progress: full screen, vertical sync, camera shake, when the
/// on-screen controls show, and the bindings of every <see cref="GameAction"/>. Kept in
/// "settings.json" in the data folder, written crash-safely as the progress is; a damaged file is
/// set aside (never deleted) with one log line and the defaults are used. The volumes stay in
/// "audio-settings.json", which the mixer keeps (see <see cref="AudioSettings"/>).
/// <code>
/// {"fullScreen": false, "verticalSync": false, "cameraShake": true, "onScreenControls": "auto",
///  "keyboard": {"Jump": ["Up", "W"], ...}, "pad": {"Jump": ["PadA"], ...}}
/// </code>
/// </summary>
public sealed class PlayerSettings
{
    public const string FileName = "settings.json";

    private bool _fullScreen;
    private bool _verticalSync;
    private bool _cameraShake = true;
    private OnScreenControlsMode _onScreenControls = OnScreenControlsMode.Auto;

    /// <summary>Where the settings live, or null to keep them in memory only.</summary>
    public string? FilePath { get; private set; }

    public InputBindings Bindings { get; } = new();

    /// <summary>Goes up with every change of any setting or binding (hosts follow it).</summary>
    public int Version => _version + Bindings.Version;
    private int _version;

    /// <summary>The last error writing the file, if the last write failed.</summary>
    public string? SaveError { get; private set; }

    public bool fullScreen
    {
        get => _fullScreen;
        set => Change(ref _fullScreen, value);
    }

    /// <summary>Whether the window waits for the display's refresh. Off as the game has always started.</summary>
    public bool verticalSync
    {
        get => _verticalSync;
        set => Change(ref _verticalSync, value);
    }

    /// <summary>Off: shakes still run and log as ever, but the picture stays still.</summary>
    public bool cameraShake
    {
        get => _cameraShake;
        set => Change(ref _cameraShake, value);
    }

    public OnScreenControlsMode onScreenControls
    {
        get => _onScreenControls;
        set
        {
            if (_onScreenControls == value) return;
            _onScreenControls = value;
            _version++;
        }
    }

    private void Change(ref bool field, bool value)
    {
        if (field == value) return;
        field = value;
        _version++;
    }

    public static PlayerSettings InMemory() => new();

    /// <summary>The settings of an engine, made on first use from the prefs store's folder (in memory for an in-memory store).</summary>
    public static PlayerSettings Of(Engine engine)
    {
        var s = engine.Services.Get<PlayerSettings>();
        if (s is not null) return s;
        if (engine.Prefs.FilePath is { } prefsFile && Path.GetDirectoryName(Path.GetFullPath(prefsFile)) is { } folder)
        {
            s = Open(folder, out var notice);
            if (notice is not null) engine.Log.Write(notice);
        }
        else s = InMemory();
        engine.Services.Set(s);
        s.SaveAtFrameEnds(engine);
        return s;
    }

    // Whatever changed a setting this frame (the settings screen, the window's F11), it is on the
    // disk when the frame ends. Apart from Of, so its closure is made once, not on every lookup.
    private void SaveAtFrameEnds(Engine engine)
    {
        _savedVersion = Version;
        engine.AfterFrame += () => SaveIfChanged(engine.Log);
    }

    private int _savedVersion;

    /// <summary>Writes the file if anything changed since the last write; a failed write is logged once and tried again on the next change.</summary>
    public void SaveIfChanged(EngineLog log)
    {
        if (Version == _savedVersion) return;
        _savedVersion = Version;
        if (Save() is { } error) log.Write(error);
    }

    /// <summary>Reads the settings of a data folder; <paramref name="notice"/> gets one log line if the file was damaged.</summary>
    public static PlayerSettings Open(string dataFolder, out string? notice)
    {
        var path = Path.Combine(dataFolder, FileName);
        var read = AtomicFile.Read(path, bytes => Parse(bytes, path));
        notice = read.Notice is null ? null : "Settings: " + read.Notice;
        var s = read.Value ?? new PlayerSettings();
        s.FilePath = path;
        return s;
    }

    public static PlayerSettings Parse(byte[] bytes, string fileName)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException e)
        {
            throw new InvalidDataException(JsonFault.Describe(fileName, e));
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                throw new InvalidDataException($"{fileName}: expected an object such as {{\"fullScreen\": false, \"cameraShake\": true}}");
            var s = new PlayerSettings();
            JsonElement? keyboard = null, pad = null;
            foreach (var p in root.EnumerateObject())
            {
                switch (p.Name)
                {
                    case "fullScreen": s._fullScreen = Bool(p, fileName); break;
                    case "verticalSync": s._verticalSync = Bool(p, fileName); break;
                    case "cameraShake": s._cameraShake = Bool(p, fileName); break;
                    case "onScreenControls": s._onScreenControls = Mode(p, fileName); break;
                    case "keyboard": keyboard = p.Value; break;
                    case "pad": pad = p.Value; break;
                    default:
                        throw new InvalidDataException($"{fileName}: unknown setting \"{p.Name}\" (expected fullScreen, verticalSync, cameraShake, onScreenControls, keyboard or pad)");
                }
            }
            ReadBindings(s.Bindings, keyboard, BindingDevice.Keyboard, fileName);
            ReadBindings(s.Bindings, pad, BindingDevice.Pad, fileName);
            return s;
        }
    }

    private static bool Bool(JsonProperty p, string fileName) => p.Value.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw new InvalidDataException($"{fileName}: \"{p.Name}\": expected true or false"),
    };

    private static OnScreenControlsMode Mode(JsonProperty p, string fileName) => p.Value.ValueKind == JsonValueKind.String
        ? p.Value.GetString() switch
        {
            "auto" => OnScreenControlsMode.Auto,
            "always" => OnScreenControlsMode.Always,
            "never" => OnScreenControlsMode.Never,
            _ => throw new InvalidDataException($"{fileName}: \"onScreenControls\": expected \"auto\", \"always\" or \"never\""),
        }
        : throw new InvalidDataException($"{fileName}: \"onScreenControls\": expected \"auto\", \"always\" or \"never\"");

    /// <summary>
    /// The actions a file names take its keys; those it leaves out keep their defaults, less any key
    /// the file gave to another action. A key twice, a key of the other device or a key the menus
    /// keep is damage, not a choice the player could have made.
    /// </summary>
    private static void ReadBindings(InputBindings bindings, JsonElement? section, BindingDevice device, string fileName)
    {
        var name = device == BindingDevice.Keyboard ? "keyboard" : "pad";
        if (section is null) return;
        var element = section.Value;
        if (element.ValueKind != JsonValueKind.Object)
            throw new InvalidDataException($"{fileName}: \"{name}\": expected an object of actions and their keys, such as {{\"Jump\": [\"Up\", \"W\"]}}");
        var given = new Dictionary<GameAction, List<Key>>();
        var owner = new Dictionary<Key, GameAction>();
        foreach (var p in element.EnumerateObject())
        {
            if (!GameActions.TryParse(p.Name, out var action))
                throw new InvalidDataException($"{fileName}: \"{name}\": unknown action \"{p.Name}\" (expected one of {string.Join(", ", GameActions.All)})");
            if (given.ContainsKey(action)) throw new InvalidDataException($"{fileName}: \"{name}\": \"{p.Name}\" is given twice");
            if (p.Value.ValueKind != JsonValueKind.Array)
                throw new InvalidDataException($"{fileName}: \"{name}\" > \"{p.Name}\": expected a list of key names");
            var keys = new List<Key>();
            foreach (var item in p.Value.EnumerateArray())
            {
                var text = item.ValueKind == JsonValueKind.String ? item.GetString() : null;
                if (text is null || !KeyNames.TryParse(text, out var key))
                    throw new InvalidDataException($"{fileName}: \"{name}\" > \"{p.Name}\": {item.GetRawText()} is not a key name");
                if (InputBindings.DeviceOf(key) != device)
                    throw new InvalidDataException($"{fileName}: \"{name}\" > \"{p.Name}\": {text} is not a {(device == BindingDevice.Keyboard ? "keyboard key" : "pad button")}");
                if (InputBindings.IsReserved(key))
                    throw new InvalidDataException($"{fileName}: \"{name}\" > \"{p.Name}\": {text} is kept for the menus and the window");
                if (owner.TryGetValue(key, out var other))
                    throw new InvalidDataException($"{fileName}: \"{name}\": {text} is bound to both {other} and {action}");
                owner[key] = action;
                keys.Add(key);
            }
            if (keys.Count > InputBindings.SlotCount(device))
                throw new InvalidDataException($"{fileName}: \"{name}\" > \"{p.Name}\": at most {InputBindings.SlotCount(device)} key(s)");
            given[action] = keys;
        }
        foreach (var action in GameActions.All)
        {
            if (given.TryGetValue(action, out var keys)) bindings.SetAll(action, device, keys);
            else bindings.SetDefaultsLess(action, device, owner.Keys);
        }
    }

    public string ToJson()
    {
        var sb = new StringBuilder();
        sb.Append("{\n");
        sb.Append(CultureInfo.InvariantCulture, $"  \"fullScreen\": {Lower(_fullScreen)},\n");
        sb.Append(CultureInfo.InvariantCulture, $"  \"verticalSync\": {Lower(_verticalSync)},\n");
        sb.Append(CultureInfo.InvariantCulture, $"  \"cameraShake\": {Lower(_cameraShake)},\n");
        sb.Append(CultureInfo.InvariantCulture, $"  \"onScreenControls\": \"{_onScreenControls.ToString().ToLowerInvariant()}\",\n");
        WriteBindings(sb, "keyboard", BindingDevice.Keyboard);
        sb.Append(",\n");
        WriteBindings(sb, "pad", BindingDevice.Pad);
        sb.Append("\n}\n");
        return sb.ToString();
    }

    private static string Lower(bool b) => b ? "true" : "false";

    private void WriteBindings(StringBuilder sb, string name, BindingDevice device)
    {
        sb.Append("  \"").Append(name).Append("\": {");
        var first = true;
        foreach (var action in GameActions.All)
        {
            sb.Append(first ? "\n" : ",\n");
            first = false;
            sb.Append("    \"").Append(action).Append("\": [");
            var any = false;
            for (var s = 0; s < InputBindings.SlotCount(device); s++)
            {
                var k = Bindings.GetOwn(action, device, s);
                if (k == Key.None) continue;
                if (any) sb.Append(", ");
                sb.Append('"').Append(k).Append('"');
                any = true;
            }
            sb.Append(']');
        }
        sb.Append("\n  }");
    }

    /// <summary>Writes the settings crash-safely (nothing for settings in memory). Returns an error text, or null.</summary>
    public string? Save()
    {
        if (FilePath is null) return null;
        try
        {
            AtomicFile.WriteAllText(FilePath, ToJson());
            SaveError = null;
        }
        catch (IOException e) { SaveError = $"Settings: could not write {FilePath}: {e.Message}"; }
        catch (UnauthorizedAccessException e) { SaveError = $"Settings: could not write {FilePath}: {e.Message}"; }
        return SaveError;
    }
}
