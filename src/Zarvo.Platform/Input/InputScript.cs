using System.Globalization;
using System.Numerics;
using System.Text;

namespace Zarvo.Platform;

/// <summary>What one line of an input script does.</summary>
public enum InputCommand
{
    /// <summary>press NAME: the on-screen control of that object name goes down.</summary>
    Press,
    /// <summary>release NAME: the control comes up.</summary>
    Release,
    /// <summary>click NAME: press in this frame, release in the next.</summary>
    Click,
    /// <summary>key KEY: down in this frame, up in the next.</summary>
    Key,
    KeyDown,
    KeyUp,
    /// <summary>axis Horizontal V, V from -1 to 1.</summary>
    Axis,
    /// <summary>touch ID began|moved|ended X Y, screen pixels.</summary>
    Touch,
    /// <summary>text STRING: typed characters.</summary>
    Text,
}

/// <summary>One timed event of an input script. <see cref="Line"/> is 0 for events made in code.</summary>
public readonly record struct InputEvent
{
    public long Frame { get; init; }
    public InputCommand Command { get; init; }

    /// <summary>The control name (press, release, click), the axis name, or the typed text.</summary>
    public string? Text { get; init; }

    public Key Key { get; init; }
    public float Value { get; init; }
    public int TouchId { get; init; }
    public TouchPhase Phase { get; init; }
    public Vector2 Position { get; init; }
    public int Line { get; init; }

    public static InputEvent Press(long frame, string control) => new() { Frame = frame, Command = InputCommand.Press, Text = control };
    public static InputEvent Release(long frame, string control) => new() { Frame = frame, Command = InputCommand.Release, Text = control };
    public static InputEvent Click(long frame, string control) => new() { Frame = frame, Command = InputCommand.Click, Text = control };
    public static InputEvent KeyTap(long frame, Key key) => new() { Frame = frame, Command = InputCommand.Key, Key = key };
    public static InputEvent KeyDown(long frame, Key key) => new() { Frame = frame, Command = InputCommand.KeyDown, Key = key };
    public static InputEvent KeyUp(long frame, Key key) => new() { Frame = frame, Command = InputCommand.KeyUp, Key = key };
    public static InputEvent Axis(long frame, string axis, float value) => new() { Frame = frame, Command = InputCommand.Axis, Text = axis, Value = value };
    public static InputEvent TouchAt(long frame, int id, TouchPhase phase, Vector2 position) =>
        new() { Frame = frame, Command = InputCommand.Touch, TouchId = id, Phase = phase, Position = position };
    public static InputEvent Typed(long frame, string text) => new() { Frame = frame, Command = InputCommand.Text, Text = text };
}

/// <summary>A line of an input script that cannot be used: names the file, the line and what was expected.</summary>
public sealed class InputScriptException(string file, int line, string message)
    : Exception($"{MessageText.Shown(file)}:{line}: {message}")
{
    public string File { get; } = file;
    public int LineNumber { get; } = line;
}

/// <summary>
/// An input script: timed player input, one event per line, as tests, replays and --input use it.
/// <code>
/// # comment
/// 0     key Space          # down this frame, up the next
/// 1.5s  click PlayButton   # seconds with an "s" (60 frames a second)
/// 90    axis Horizontal -1
/// 95    touch 0 began 640 360
/// 120   text "Ada # 1"     # quotes keep spaces, '#' and '"' (escaped \" and \\)
/// </code>
/// Events are kept in frame order; events of one frame keep their order in the file.
/// </summary>
public sealed class InputScript
{
    /// <summary>Seconds in a script count 60 frames each, whatever rate a scene asks for.</summary>
    public const int FramesPerSecond = 60;

    private readonly List<InputEvent> _events = new();

    public InputScript(string sourceName = "(script)") => SourceName = sourceName;

    /// <summary>The file the script came from, for messages.</summary>
    public string SourceName { get; }

    public IReadOnlyList<InputEvent> Events => _events;

    /// <summary>The frame of the last event, or -1 for an empty script.</summary>
    public long LastFrame => _events.Count == 0 ? -1 : _events[^1].Frame;

    /// <summary>Adds an event, keeping frame order (it goes after the events of its frame already there).</summary>
    public void Add(InputEvent e)
    {
        if (e.Frame < 0) throw new ArgumentOutOfRangeException(nameof(e), e.Frame, "An input event cannot happen before frame 0.");
        var i = _events.Count;
        while (i > 0 && _events[i - 1].Frame > e.Frame) i--;
        _events.Insert(i, e);
    }

    // ---- reading --------------------------------------------------------------------------------

    public static InputScript Load(string path)
    {
        byte[] bytes;
        try
        {
            bytes = System.IO.File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InputScriptException(path, 0, $"cannot read the input script: {e.Message}");
        }
        return Parse(Decode(bytes, path), path);
    }

    /// <summary>The script's text; bytes that are not UTF-8 are refused with their line, never replaced.</summary>
    public static string Decode(ReadOnlySpan<byte> bytes, string sourceName)
    {
        bytes = Utf8Text.WithoutBom(bytes);
        if (Utf8Text.FindInvalid(bytes, out var line, out var column))
            throw new InputScriptException(sourceName, line, $"byte {column} of the line is not UTF-8 text; save the script as UTF-8");
        return Encoding.UTF8.GetString(bytes);
    }

    public static InputScript Parse(string text, string sourceName = "(script)")
    {
        var parsed = new List<InputEvent>();
        var lineNumber = 0;
        var inOrder = true;
        foreach (var rawLine in text.Split('\n'))
        {
            lineNumber++;
            var line = StripComment(rawLine.TrimEnd('\r')).Trim();
            if (line.Length == 0) continue;
            var e = ParseLine(line, sourceName, lineNumber);
            if (parsed.Count > 0 && parsed[^1].Frame > e.Frame) inOrder = false;
            parsed.Add(e);
        }
        // One stable sort, whatever order the lines come in: lines of one frame keep their order.
        if (!inOrder)
        {
            var order = new int[parsed.Count];
            for (var i = 0; i < order.Length; i++) order[i] = i;
            var events = parsed;
            Array.Sort(order, (a, b) =>
            {
                var byFrame = events[a].Frame.CompareTo(events[b].Frame);
                return byFrame != 0 ? byFrame : a.CompareTo(b);
            });
            var sorted = new List<InputEvent>(parsed.Count);
            foreach (var i in order) sorted.Add(events[i]);
            parsed = sorted;
        }
        var script = new InputScript(sourceName);
        script._events.AddRange(parsed);
        CheckTouches(script);
        return script;
    }

    private static InputEvent ParseLine(string line, string file, int lineNumber)
    {
        var (when, rest) = NextWord(line);
        var frame = ParseWhen(when, file, lineNumber);
        var (command, args) = NextWord(rest);
        InputScriptException Bad(string message) => new(file, lineNumber, message);

        switch (command)
        {
            case "press": return InputEvent.Press(frame, ControlName(args, Bad)) with { Line = lineNumber };
            case "release": return InputEvent.Release(frame, ControlName(args, Bad)) with { Line = lineNumber };
            case "click": return InputEvent.Click(frame, ControlName(args, Bad)) with { Line = lineNumber };
            case "key": return InputEvent.KeyTap(frame, ParseKey(args, Bad)) with { Line = lineNumber };
            case "keydown": return InputEvent.KeyDown(frame, ParseKey(args, Bad)) with { Line = lineNumber };
            case "keyup": return InputEvent.KeyUp(frame, ParseKey(args, Bad)) with { Line = lineNumber };
            case "axis":
                {
                    var words = Words(args);
                    if (words.Length != 2 || (words[0] != "Horizontal" && words[0] != "Vertical"))
                        throw Bad($"expected 'axis Horizontal V' with V from -1 to 1, found 'axis {args}'");
                    if (!TryFloat(words[1], out var v) || v < -1 || v > 1)
                        throw Bad($"expected an axis value from -1 to 1, found '{MessageText.Shown(words[1])}'");
                    return InputEvent.Axis(frame, words[0], v) with { Line = lineNumber };
                }
            case "touch":
                {
                    var words = Words(args);
                    if (words.Length != 4)
                        throw Bad($"expected 'touch ID began|moved|ended X Y', found 'touch {args}'");
                    if (!int.TryParse(words[0], NumberStyles.None, CultureInfo.InvariantCulture, out var id) || id > 9)
                        throw Bad($"expected a touch id from 0 to 9, found '{MessageText.Shown(words[0])}'");
                    var phase = words[1] switch
                    {
                        "began" => TouchPhase.Began,
                        "moved" => TouchPhase.Moved,
                        "ended" => TouchPhase.Ended,
                        _ => throw Bad($"expected the touch phase began, moved or ended, found '{MessageText.Shown(words[1])}'"),
                    };
                    if (!TryFloat(words[2], out var x) || !TryFloat(words[3], out var y))
                        throw Bad($"expected a touch position X Y in screen pixels, found '{MessageText.Shown(words[2] + " " + words[3])}'");
                    return InputEvent.TouchAt(frame, id, phase, new Vector2(x, y)) with { Line = lineNumber };
                }
            case "text":
                return InputEvent.Typed(frame, TextArgument(args, Bad, allowEmpty: false, what: "the typed text")) with { Line = lineNumber };
            case "":
                throw Bad($"expected a command after '{MessageText.Shown(when)}'");
            default:
                throw Bad($"unknown command '{MessageText.Shown(command)}' (expected press, release, click, key, keydown, keyup, axis, touch or text)");
        }
    }

    private static long ParseWhen(string when, string file, int line)
    {
        if (when.EndsWith('s'))
        {
            var number = when[..^1];
            if (double.TryParse(number, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var seconds)
                && seconds <= long.MaxValue / FramesPerSecond / 2)
                return (long)Math.Round(seconds * FramesPerSecond, MidpointRounding.AwayFromZero);
        }
        else if (long.TryParse(when, NumberStyles.None, CultureInfo.InvariantCulture, out var frame))
        {
            return frame;
        }
        throw new InputScriptException(file, line, $"expected a frame number (90) or seconds (1.5s) at the start of the line, found '{MessageText.Shown(when)}'");
    }

    private static string ControlName(string args, Func<string, InputScriptException> bad) =>
        TextArgument(args, bad, allowEmpty: false, what: "the name of an on-screen control");

    private static Key ParseKey(string args, Func<string, InputScriptException> bad)
    {
        var name = args.Trim();
        // Enum.TryParse would also take "7" or "A, B"; only names count here.
        if (name.Length > 0 && char.IsLetter(name[0]) && !name.Contains(',')
            && Enum.TryParse<Key>(name, ignoreCase: true, out var key) && key != Key.None)
            return key;
        // The digit keys are named D0 to D9, which a script writer typing "4" cannot guess.
        var digit = name.Length == 1 && char.IsAsciiDigit(name[0]) ? $" (the key {name} is D{name})" : "";
        throw bad($"expected a key name such as Space, D, Left or F11, found '{MessageText.Shown(name)}'{digit}");
    }

    /// <summary>The rest of the line, or a double-quoted text with \" and \\ escapes.</summary>
    private static string TextArgument(string args, Func<string, InputScriptException> bad, bool allowEmpty, string what)
    {
        string value;
        if (args.StartsWith('"'))
        {
            var sb = new StringBuilder();
            var i = 1;
            for (; i < args.Length; i++)
            {
                var c = args[i];
                if (c == '"') break;
                if (c == '\\')
                {
                    if (i + 1 >= args.Length) throw bad("a backslash at the end of a quoted text");
                    var n = args[++i];
                    sb.Append(n switch
                    {
                        '"' => '"',
                        '\\' => '\\',
                        'n' => '\n',
                        'r' => '\r',
                        't' => '\t',
                        _ => throw bad($"unknown escape '\\{n}' in a quoted text (expected \\\", \\\\, \\n, \\r or \\t)"),
                    });
                    continue;
                }
                sb.Append(c);
            }
            if (i >= args.Length) throw bad("a quoted text without its closing quote");
            if (args[(i + 1)..].Trim().Length > 0) throw bad($"unexpected '{MessageText.Shown(args[(i + 1)..].Trim())}' after the quoted text");
            value = sb.ToString();
        }
        else
        {
            value = args.Trim();
        }
        if (!allowEmpty && value.Length == 0) throw bad($"expected {what}");
        return value;
    }

    /// <summary>Cuts a '#' comment, but not a '#' inside a quoted text.</summary>
    private static string StripComment(string line)
    {
        var quoted = false;
        for (var i = 0; i < line.Length; i++)
        {
            var c = line[i];
            if (quoted && c == '\\') { i++; continue; }
            if (c == '"') quoted = !quoted;
            else if (c == '#' && !quoted) return line[..i];
        }
        return line;
    }

    /// <summary>A touch moves or ends only while it is down, and begins only when it is up.</summary>
    private static void CheckTouches(InputScript script)
    {
        var down = new bool[10];
        foreach (var e in script._events)
        {
            if (e.Command != InputCommand.Touch) continue;
            var isDown = down[e.TouchId];
            if (e.Phase == TouchPhase.Began && isDown)
                throw new InputScriptException(script.SourceName, e.Line, $"touch {e.TouchId} began again before it ended");
            if (e.Phase != TouchPhase.Began && !isDown)
                throw new InputScriptException(script.SourceName, e.Line, $"touch {e.TouchId} {PhaseWord(e.Phase)} before it began");
            down[e.TouchId] = e.Phase != TouchPhase.Ended;
        }
    }

    private static (string Word, string Remainder) NextWord(string s)
    {
        s = s.TrimStart();
        var i = 0;
        while (i < s.Length && !char.IsWhiteSpace(s[i])) i++;
        return (s[..i], s[i..].TrimStart());
    }

    private static string[] Words(string s) => s.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);

    private static bool TryFloat(string s, out float value) =>
        float.TryParse(s, NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint | NumberStyles.AllowExponent, CultureInfo.InvariantCulture, out value)
        && float.IsFinite(value);

    // ---- writing --------------------------------------------------------------------------------

    /// <summary>The script as text that <see cref="Parse"/> reads back to the same events.</summary>
    public string Serialize()
    {
        var sb = new StringBuilder();
        sb.Append("# Zarvo input script: <frame> <command> [args], 60 frames a second\n");
        foreach (var e in _events) sb.Append(FormatLine(e)).Append('\n');
        return sb.ToString();
    }

    /// <summary>Writes the script to a file as one step (a replay is never left half written).</summary>
    public void Save(string path) => AtomicFile.WriteAllText(path, Serialize());

    /// <summary>One event as a script line, without the line break.</summary>
    public static string FormatLine(in InputEvent e)
    {
        var frame = e.Frame.ToString(CultureInfo.InvariantCulture);
        return e.Command switch
        {
            InputCommand.Press => $"{frame} press {Quote(e.Text)}",
            InputCommand.Release => $"{frame} release {Quote(e.Text)}",
            InputCommand.Click => $"{frame} click {Quote(e.Text)}",
            InputCommand.Key => $"{frame} key {e.Key}",
            InputCommand.KeyDown => $"{frame} keydown {e.Key}",
            InputCommand.KeyUp => $"{frame} keyup {e.Key}",
            InputCommand.Axis => $"{frame} axis {e.Text ?? "Horizontal"} {F(e.Value)}",
            InputCommand.Touch => $"{frame} touch {e.TouchId.ToString(CultureInfo.InvariantCulture)} {PhaseWord(e.Phase)} {F(e.Position.X)} {F(e.Position.Y)}",
            InputCommand.Text => $"{frame} text {Quote(e.Text)}",
            _ => throw new ArgumentOutOfRangeException(nameof(e), e.Command, "unknown input command"),
        };
    }

    private static string PhaseWord(TouchPhase phase) => phase switch
    {
        TouchPhase.Began => "began",
        TouchPhase.Ended or TouchPhase.Canceled => "ended",
        _ => "moved",
    };

    private static string F(float v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>Plain when the text reads back unchanged, quoted and escaped otherwise.</summary>
    private static string Quote(string? text)
    {
        text ??= "";
        var plain = text.Length > 0 && text.Trim() == text && text[0] != '"';
        foreach (var c in text) if (c is '#' or '\\' or '\n' or '\r' or '\t' || char.IsControl(c)) plain = false;
        if (plain) return text;
        var sb = new StringBuilder("\"");
        foreach (var c in text)
        {
            sb.Append(c switch
            {
                '"' => "\\\"",
                '\\' => "\\\\",
                '\n' => "\\n",
                '\r' => "\\r",
                '\t' => "\\t",
                _ => c.ToString(),
            });
        }
        return sb.Append('"').ToString();
    }
}
