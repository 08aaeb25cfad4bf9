using System.Globalization;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;

namespace Zarvo.Platform;

/// <summary>
/// One run of a scene from its load: the state it started from, the player's input frame by frame
/// (frames counted from the scene's first frame), how it ended, and the hero's poses for a ghost.
/// On disk it is an input script whose header lines are comments, so <c>--scene S --input FILE</c>
/// plays it as it stands:
/// <code>
/// # zarvo-replay 1
/// # version 1.0.0.0
/// # scene M3 L7
/// # seed 0
/// # random 1f2e3d4c 00aa00bb 12345678 9abcdef0
/// # timescale 1
/// # framerate -1
/// # state costume 0
/// # prefs eyJmb3JtYXQiOi...        (the progress store it started from, base64 of its JSON)
/// # frames 2243
/// # outcome finished 3 87 37.383333333333 2242   (stars, coins, time in seconds, goal frame)
/// # ghost 7VhpbFTlFT3...           (the poses, deflated and in base64, over as many lines as needed)
/// 5 click TapToMoveButton
/// # check 3b5c...                  (SHA-256 of everything above: a damaged or edited file is refused)
/// </code>
/// </summary>
public sealed class Replay
{
    public const string Magic = "# zarvo-replay 1";

    /// <summary>Two hours of play: no run of the game is longer, and a verification of a forged one stays short.</summary>
    public const long MaxFrames = 60L * 60 * 60 * 2;
    private const string CheckPrefix = "# check ";
    private const byte AnglesSection = 1;
    private const byte CarriedSection = 2;

    public string Version { get; set; } = "";
    public string Scene { get; set; } = "";
    public int Seed { get; set; }
    public (uint, uint, uint, uint) RandomState { get; set; }
    public float TimeScale { get; set; } = 1f;
    public int TargetFrameRate { get; set; } = -1;

    /// <summary>Class-wide values of the game the run starts from (the costume, the coin counter), by name.</summary>
    public SortedDictionary<string, string> State { get; } = new(StringComparer.Ordinal);

    /// <summary>The progress store as the run found it (its JSON form).</summary>
    public string PrefsJson { get; set; } = "";

    /// <summary>The player's settings as the run found them (their JSON form): the key bindings turn the recorded keys into moves.</summary>
    public string SettingsJson { get; set; } = "";

    /// <summary>How many frames the run lasted.</summary>
    public long Frames { get; set; }

    public ReplayOutcome Outcome { get; set; } = ReplayOutcome.Unfinished();

    /// <summary>The player's input, frames counted from the scene's first frame.</summary>
    public InputScript Input { get; set; } = new();

    /// <summary>The animations the poses name, by index.</summary>
    public List<string> PoseAnimations { get; } = new();

    public GhostPose[] Poses { get; set; } = [];

    // ---- writing --------------------------------------------------------------------------------

    public string Serialize()
    {
        var sb = new StringBuilder();
        sb.Append(Magic).Append('\n');
        Header(sb, "version", Version);
        Header(sb, "scene", Scene);
        Header(sb, "seed", Seed.ToString(CultureInfo.InvariantCulture));
        var (a, b, c, d) = RandomState;
        Header(sb, "random", $"{a:x8} {b:x8} {c:x8} {d:x8}");
        Header(sb, "timescale", TimeScale.ToString(CultureInfo.InvariantCulture));
        Header(sb, "framerate", TargetFrameRate.ToString(CultureInfo.InvariantCulture));
        foreach (var (key, value) in State) Header(sb, "state", key + " " + value);
        Header(sb, "prefs", Convert.ToBase64String(Encoding.UTF8.GetBytes(PrefsJson)));
        if (SettingsJson.Length > 0) Header(sb, "settings", Convert.ToBase64String(Encoding.UTF8.GetBytes(SettingsJson)));
        Header(sb, "frames", Frames.ToString(CultureInfo.InvariantCulture));
        var o = Outcome;
        Header(sb, "outcome", string.Create(CultureInfo.InvariantCulture,
            $"{(o.Finished ? "finished" : "unfinished")} {o.Stars} {o.Coins} {o.Time:R} {o.GoalFrame}"));
        if (Poses.Length > 0)
        {
            var ghost = Convert.ToBase64String(PackPoses());
            for (var i = 0; i < ghost.Length; i += 96) Header(sb, "ghost", ghost.Substring(i, Math.Min(96, ghost.Length - i)));
        }
        foreach (var e in Input.Events) sb.Append(InputScript.FormatLine(e)).Append('\n');
        var check = Hash(sb.ToString());
        sb.Append(CheckPrefix).Append(check).Append('\n');
        return sb.ToString();
    }

    private static void Header(StringBuilder sb, string key, string value)
    {
        if (value.Contains('\n') || value.Contains('\r')) throw new ArgumentException($"A replay's {key} cannot hold a line break.", nameof(value));
        sb.Append("# ").Append(key).Append(' ').Append(value).Append('\n');
    }

    public void Save(string path) => AtomicFile.WriteAllText(path, Serialize());

    private static string Hash(string text) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text)));

    private byte[] PackPoses()
    {
        using var buffer = new MemoryStream();
        using (var deflate = new DeflateStream(buffer, CompressionLevel.Optimal, leaveOpen: true))
        using (var w = new BinaryWriter(deflate, Encoding.UTF8))
        {
            w.Write((byte)PoseAnimations.Count);
            foreach (var name in PoseAnimations) w.Write(name);
            w.Write(Poses.Length);
            var turned = false;
            var carried = false;
            foreach (var p in Poses)
            {
                w.Write(p.X);
                w.Write(p.Y);
                w.Write(p.ScaleX);
                w.Write(p.Animation);
                turned |= p.Angle != 0f;
                carried |= p.Carried;
            }
            // The turns and the carried marks follow as sections of their own, only when the track
            // has any: a track without them reads as it always did, and an older game reading this
            // one stops before them.
            if (turned)
            {
                w.Write(AnglesSection);
                foreach (var p in Poses) w.Write(p.Angle);
            }
            if (carried)
            {
                w.Write(CarriedSection);
                foreach (var p in Poses) w.Write(p.Carried);
            }
        }
        return buffer.ToArray();
    }

    // ---- reading --------------------------------------------------------------------------------

    /// <summary>Whether a text is a replay at all (and not a plain input script).</summary>
    public static bool LooksLikeReplay(string text) => text.StartsWith(Magic + "\n", StringComparison.Ordinal) || text.StartsWith(Magic + "\r\n", StringComparison.Ordinal);

    public static Replay Load(string path)
    {
        try
        {
            return Parse(File.ReadAllBytes(path), path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InvalidDataException($"{path}: cannot read the replay: {e.Message}");
        }
    }

    public static Replay Parse(byte[] bytes, string source)
    {
        string text;
        try
        {
            text = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes);
        }
        catch (DecoderFallbackException)
        {
            throw new InvalidDataException($"{source}: not a replay: the file is not UTF-8 text");
        }
        return Parse(text, source);
    }

    /// <summary>Reads a replay; anything damaged, edited or missing is refused with an <see cref="InvalidDataException"/> naming the file and the line.</summary>
    public static Replay Parse(string text, string source)
    {
        text = text.Replace("\r\n", "\n", StringComparison.Ordinal);
        if (!LooksLikeReplay(text)) throw new InvalidDataException($"{source}:1: not a replay: expected '{Magic}' as the first line");
        var body = text.TrimEnd('\n');
        var checkAt = body.LastIndexOf('\n');
        var lastLine = checkAt < 0 ? body : body[(checkAt + 1)..];
        if (!lastLine.StartsWith(CheckPrefix, StringComparison.Ordinal))
            throw new InvalidDataException($"{source}: the replay is cut short: expected its last line to be '{CheckPrefix.Trim()} <hash>'");
        var covered = body[..(checkAt + 1)];
        if (!string.Equals(lastLine[CheckPrefix.Length..].Trim(), Hash(covered), StringComparison.Ordinal))
            throw new InvalidDataException($"{source}: the replay has been changed or damaged: its check line does not match its contents");

        var replay = new Replay();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var ghost = new StringBuilder();
        var lines = covered.Split('\n');
        for (var i = 1; i < lines.Length; i++)
        {
            var line = lines[i];
            if (!line.StartsWith("# ", StringComparison.Ordinal)) continue;
            var space = line.IndexOf(' ', 2);
            var key = space < 0 ? line[2..] : line[2..space];
            var value = space < 0 ? "" : line[(space + 1)..];
            InvalidDataException Bad(string expected) => new($"{source}:{i + 1}: expected {expected}, found '{line}'");
            if (key is not ("state" or "ghost") && !seen.Add(key)) throw new InvalidDataException($"{source}:{i + 1}: '{key}' is given twice");
            switch (key)
            {
                case "version": replay.Version = value; break;
                case "scene":
                    if (value.Trim().Length == 0) throw Bad("a scene name");
                    replay.Scene = value;
                    break;
                case "seed": replay.Seed = int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var seed) ? seed : throw Bad("a 32-bit seed"); break;
                case "random":
                    {
                        var w = value.Split(' ');
                        var s = new uint[4];
                        if (w.Length != 4) throw Bad("four hexadecimal words of the random state");
                        for (var k = 0; k < 4; k++)
                            if (!uint.TryParse(w[k], NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out s[k])) throw Bad("four hexadecimal words of the random state");
                        replay.RandomState = (s[0], s[1], s[2], s[3]);
                        break;
                    }
                case "timescale":
                    replay.TimeScale = float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var ts) && float.IsFinite(ts) && ts >= 0 ? ts : throw Bad("a time scale of 0 or more");
                    break;
                case "framerate": replay.TargetFrameRate = int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var fr) && fr is >= -1 and <= 1000 ? fr : throw Bad("a frame rate"); break;
                case "state":
                    {
                        var sp = value.IndexOf(' ');
                        if (sp <= 0) throw Bad("'state NAME VALUE'");
                        replay.State[value[..sp]] = value[(sp + 1)..];
                        break;
                    }
                case "prefs":
                    try { replay.PrefsJson = Encoding.UTF8.GetString(Convert.FromBase64String(value)); }
                    catch (FormatException) { throw Bad("the progress store in base64"); }
                    break;
                case "settings":
                    try { replay.SettingsJson = Encoding.UTF8.GetString(Convert.FromBase64String(value)); }
                    catch (FormatException) { throw Bad("the player's settings in base64"); }
                    break;
                case "frames": replay.Frames = long.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var frames) && frames <= MaxFrames ? frames : throw Bad("a number of frames"); break;
                case "outcome": replay.Outcome = ParseOutcome(value) ?? throw Bad("'outcome finished|unfinished STARS COINS TIME GOALFRAME'"); break;
                case "ghost": ghost.Append(value); break;
                default: break; // other comments are the player's own
            }
        }
        foreach (var required in (string[])["scene", "random", "prefs", "frames", "outcome"])
            if (!seen.Contains(required)) throw new InvalidDataException($"{source}: the replay has no '# {required}' line");
        try
        {
            replay.Input = InputScript.Parse(covered, source);
        }
        catch (InputScriptException e)
        {
            throw new InvalidDataException(e.Message);
        }
        if (replay.Input.LastFrame >= replay.Frames)
            throw new InvalidDataException($"{source}: an input event at frame {replay.Input.LastFrame} falls after the run's {replay.Frames} frames");
        if (ghost.Length > 0) replay.UnpackPoses(ghost.ToString(), source);
        return replay;
    }

    private static ReplayOutcome? ParseOutcome(string value)
    {
        var w = value.Split(' ');
        if (w.Length != 5 || w[0] is not ("finished" or "unfinished")) return null;
        var inv = CultureInfo.InvariantCulture;
        if (!int.TryParse(w[1], NumberStyles.None, inv, out var stars) || !int.TryParse(w[2], NumberStyles.None, inv, out var coins)
            || !double.TryParse(w[3], NumberStyles.Float, inv, out var time) || !double.IsFinite(time) || time < 0
            || !long.TryParse(w[4], NumberStyles.AllowLeadingSign, inv, out var goal) || goal < -1)
            return null;
        return new ReplayOutcome(w[0] == "finished", stars, coins, time, goal);
    }

    private void UnpackPoses(string base64, string source)
    {
        try
        {
            using var input = new MemoryStream(Convert.FromBase64String(base64));
            using var deflate = new DeflateStream(input, CompressionMode.Decompress);
            using var r = new BinaryReader(deflate, Encoding.UTF8);
            int names = r.ReadByte();
            for (var i = 0; i < names; i++) PoseAnimations.Add(r.ReadString());
            var count = r.ReadInt32();
            if (count < 0 || count > Frames + 1) throw new InvalidDataException("more poses than frames");
            var poses = new GhostPose[count];
            for (var i = 0; i < count; i++)
            {
                var p = new GhostPose(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadByte());
                if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.ScaleX) || (p.Animation != byte.MaxValue && p.Animation >= names))
                    throw new InvalidDataException($"pose {i} is out of range");
                poses[i] = p;
            }
            Span<byte> section = stackalloc byte[1];
            var last = 0;
            while (deflate.ReadAtLeast(section, 1, throwOnEndOfStream: false) == 1)
            {
                // Each section at most once, in their order.
                if (section[0] <= last || section[0] > CarriedSection) throw new InvalidDataException($"an unknown or repeated section {section[0]} follows the poses");
                last = section[0];
                for (var i = 0; i < count; i++)
                {
                    if (last == AnglesSection)
                    {
                        var angle = r.ReadSingle();
                        if (!float.IsFinite(angle)) throw new InvalidDataException($"the turn of pose {i} is out of range");
                        poses[i] = poses[i] with { Angle = angle };
                    }
                    else
                    {
                        var mark = r.ReadByte();
                        if (mark > 1) throw new InvalidDataException($"the carried mark of pose {i} is out of range");
                        poses[i] = poses[i] with { Carried = mark == 1 };
                    }
                }
            }
            Poses = poses;
        }
        catch (Exception e) when (e is FormatException or EndOfStreamException or InvalidDataException or IOException)
        {
            throw new InvalidDataException($"{source}: the ghost track cannot be read: {e.Message}");
        }
    }
}
