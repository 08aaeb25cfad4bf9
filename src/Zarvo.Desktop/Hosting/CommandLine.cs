/*
 * Turns the program's arguments into a HostOptions value, or throws a UsageException whose message
 * GameHost prints before it returns exit code 2. Parse works in two stages: a loop takes one
 * option at a time and checks its value, then the rules between options are applied once the whole
 * line is known. File values pass through ExistingFile or WritableFile, which share CheckPath;
 * these look at the disk but create nothing. Whether a scene exists is left to GameHost, since
 * that needs the booted content.
 */
using System.Globalization;
using Zarvo.Platform;

namespace Zarvo.Desktop.Hosting;

/// <summary>A command line that cannot be used. The message names the argument and what was expected.</summary>
public sealed class UsageException(string message) : Exception(message);

/// <summary>Reads the command line strictly: every argument known, every value checked, nothing run yet.</summary>
public static class CommandLine
{
    /// <summary>
    /// Parse does not read this text, so a new option needs both a case in the switch and a line
    /// here.
    /// </summary>
    public const string Usage = """
        usage: Zarvo [options]
          --scene NAME        start in this scene (default: build index 0, the logo)
          --headless          no window, sound or drawing; needs --frames or --seconds
          --frames N          stop after N frames
          --seconds S         stop after S seconds (60·S frames)
          --paced             with --frames or --seconds, the window keeps the real frame rate
                              (otherwise such a run goes as fast as it can)
          --input FILE        play an input script
          --record FILE       write the player's input as an input script (window only)
          --log FILE|-        write the engine log to FILE, or - for standard output
          --data-dir DIR      keep saved data here instead of the per-user data folder
          --seed N            seed the random generator (default 0)
          --screenshot FILE   save a PNG of the last frame (window only)
          --dump-prefs        print the prefs store as JSON on exit
          --stats             print frames, frame times (the worst after the first, with its frame number)
                              and bytes allocated per frame (to standard error)
          --dev               development keys (D in the menu wipes the prefs store)
          --verify FILE       re-run a replay headless and print its outcome as JSON (exit 0 finished, 1 not, 2 bad file)
          --help              show this text
        """;

    public static HostOptions Parse(IReadOnlyList<string> args)
    {
        var o = new HostOptions();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        long? frames = null;
        double? seconds = null;
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            if (!arg.StartsWith("--", StringComparison.Ordinal))
                throw new UsageException($"unexpected argument '{Shown(arg)}': options start with -- (see --help)");
            // Only option names reach this set, because Value() moves i past what it consumes:
            // '--seed 1 --frames 1' passes, while a second --seed is refused even with the same
            // value.
            if (!seen.Add(arg)) throw new UsageException($"{Shown(arg)} is given twice");

            // Consumes the argument after the option by advancing the loop's own i, so a case must
            // call it just once. A following argument that starts with -- and is longer than that
            // counts as the next option: '--scene --stats' fails here, while '-' for --log and
            // '-5' for --seed get through.
            string Value()
            {
                if (i + 1 >= args.Count || (args[i + 1].StartsWith("--", StringComparison.Ordinal) && args[i + 1].Length > 2))
                    throw new UsageException($"{arg} needs a value");
                return args[++i];
            }

            // Names match whole and by case; '--frames=600' is one argument that fits no case and
            // ends in the default.
            switch (arg)
            {
                case "--scene":
                    var scene = Value();
                    if (scene.Trim().Length == 0) throw new UsageException("--scene needs a scene name");
                    o = o with { Scene = scene };
                    break;
                case "--headless": o = o with { Headless = true }; break;
                case "--frames":
                    var f = Value();
                    // NumberStyles.None takes digits alone: a sign, a space or a separator fails,
                    // and so does a number too large for long.
                    if (!long.TryParse(f, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < 1)
                        throw new UsageException($"--frames expects a whole number of frames of at least 1, found '{Shown(f)}'");
                    frames = n;
                    break;
                case "--seconds":
                    var s = Value();
                    // The parser can accept NaN and infinity by name, and NaN would slip through
                    // both comparisons, so IsFinite is needed. 0.01 s is 0.6 of a frame and is
                    // refused; 0.02 s is 1.2 and passes. The upper bound keeps the product within
                    // 6e10 frames, well inside long.
                    if (!double.TryParse(s, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var sec)
                        || !double.IsFinite(sec) || sec * 60 < 1 || sec > 1e9)
                        throw new UsageException($"--seconds expects a number of seconds such as 2.5 (at least one frame), found '{Shown(s)}'");
                    seconds = sec;
                    break;
                case "--paced": o = o with { Paced = true }; break;
                case "--input": o = o with { InputScript = ExistingFile(arg, Value()) }; break;
                case "--record": o = o with { RecordFile = WritableFile(arg, Value()) }; break;
                case "--log":
                    var log = Value();
                    // A lone - stands for standard output and must be tested before WritableFile,
                    // which would take it for a file name.
                    o = o with { LogFile = log == "-" ? "-" : WritableFile(arg, log) };
                    break;
                case "--data-dir":
                    var dir = Value();
                    if (dir.Trim().Length == 0) throw new UsageException("--data-dir needs a folder name");
                    // The folder may still be missing at this point; only a file in its place is
                    // refused.
                    if (File.Exists(dir)) throw new UsageException($"--data-dir '{Shown(dir)}' is a file, expected a folder");
                    CheckPath(arg, dir);
                    o = o with { DataDir = dir };
                    break;
                case "--seed":
                    var seed = Value();
                    if (!int.TryParse(seed, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var sd))
                        throw new UsageException($"--seed expects a 32-bit whole number, found '{Shown(seed)}'");
                    o = o with { Seed = sd };
                    break;
                case "--screenshot": o = o with { ScreenshotFile = WritableFile(arg, Value()) }; break;
                case "--dump-prefs": o = o with { DumpPrefs = true }; break;
                case "--stats": o = o with { Stats = true }; break;
                case "--dev": o = o with { Dev = true }; break;
                case "--verify": o = o with { VerifyFile = ExistingFile(arg, Value()) }; break;
                case "--help": o = o with { Help = true }; break;
                default: throw new UsageException($"unknown option '{Shown(arg)}' (see --help)");
            }
        }

        if (frames is not null && seconds is not null) throw new UsageException("give --frames or --seconds, not both");
        // 2.5 s gives 150 frames, and a half rounds up: 0.375 s is 22.5 and gives 23.
        if (seconds is double secs) frames = (long)Math.Round(secs * 60, MidpointRounding.AwayFromZero);
        o = o with { Frames = frames };
        // Help skips the combination rules below, so '--help --headless' works, but a bad value or
        // unknown option on the same line has already thrown.
        if (o.Help) return o;
        if (o.VerifyFile is not null)
        {
            // A verification is the replay alone: anything else would change what it proves.
            foreach (var other in seen)
                if (other is not ("--verify" or "--log")) throw new UsageException($"--verify runs the replay alone; {other} cannot be used with it");
            return o;
        }
        // Frames was also set from --seconds above, so either option satisfies this.
        if (o.Headless && o.Frames is null) throw new UsageException("--headless needs --frames N or --seconds S");
        if (o.Headless && o.Paced) throw new UsageException("--paced paces the window; a headless run always goes as fast as it can");
        if (o.Headless && o.ScreenshotFile is not null)
            throw new UsageException("--screenshot needs the window; without a display run it with SDL_VIDEODRIVER=offscreen instead of --headless");
        if (o.Headless && o.RecordFile is not null)
            throw new UsageException("--record records a player at the window; it cannot be used with --headless");
        return o;
    }

    private static string ExistingFile(string option, string path)
    {
        if (path.Trim().Length == 0) throw new UsageException($"{option} needs a file name");
        // Runs before File.Exists, which answers false for a malformed path and would have it
        // reported as a missing file.
        CheckPath(option, path);
        if (!File.Exists(path)) throw new UsageException($"{option} '{Shown(path)}': no such file");
        return path;
    }

    /// <summary>Checks that a file can be made there, without making it: the folder must exist.</summary>
    private static string WritableFile(string option, string path)
    {
        if (path.Trim().Length == 0) throw new UsageException($"{option} needs a file name");
        CheckPath(option, path);
        if (Directory.Exists(path)) throw new UsageException($"{option} '{Shown(path)}' is a folder, expected a file name");
        // GetFullPath comes first because a bare name such as run.png has an empty directory part,
        // which Directory.Exists would reject; made absolute, its parent is the current folder.
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (dir is not null && !Directory.Exists(dir)) throw new UsageException($"{option} '{Shown(path)}': the folder '{Shown(dir)}' does not exist");
        return path;
    }

    private static void CheckPath(string option, string path)
    {
        if (path.Contains('\0')) throw new UsageException($"{option} '{Shown(path)}': a path cannot hold a NUL character");
        try
        {
            // Called for its exceptions alone: the result is dropped and the options keep the path
            // as typed.
            Path.GetFullPath(path);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw new UsageException($"{option} '{Shown(path)}': not a usable path ({e.Message})");
        }
    }

    /// <summary>A value as a message quotes it: cut to a readable length, control characters made visible.</summary>
    public static string Shown(string value) => MessageText.Shown(value);
}
