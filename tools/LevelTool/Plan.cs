/*
 * Turns a level's plan text into data that the layout, the bot and the command line work from.
 * Parse reads the lines in order and lets each line's first word decide where it goes: a note, a
 * timed input line, a bot habit, a step keyed to x, or else a layout piece. Piece names and
 * arguments are not checked while reading; Layout.Place does that as it asks a Piece for its
 * values. Errors from both stages carry the file and line, so the plan's author can find the spot.
 */
using System.Globalization;

namespace Zarvo.Tools.LevelTool;

/// <summary>
/// Derives straight from Exception, so the InvalidOperationException handler in Layout.Build lets
/// it pass and the file and line are not prefixed twice.
/// </summary>
internal sealed class PlanException(string file, int line, string message) : Exception($"{file}:{line}: {message}")
{
    public string File { get; } = file;
    public int LineNumber { get; } = line;
}

/// <summary>One piece of a laid-out level: "gap 3", "treat K", "slope up".</summary>
internal sealed record Piece(string Name, string[] Args, string File, int Line)
{
    /// <summary>
    /// The fallback covers a missing argument only: "box" gives 1 through Int(0, 1), while "box 0"
    /// and "box -2" still throw.
    /// </summary>
    public int Int(int i, int? fallback = null)
    {
        if (i >= Args.Length)
            return fallback ?? throw new PlanException(File, Line, $"'{Name}' expects a whole number as its argument {i + 1}");
        return int.TryParse(Args[i], NumberStyles.None, CultureInfo.InvariantCulture, out var v) && v > 0
            ? v
            : throw new PlanException(File, Line, $"'{Name}' expects a whole number above 0, not '{Args[i]}'");
    }

    public char Char(int i) => i < Args.Length && Args[i].Length == 1
        ? Args[i][0]
        : throw new PlanException(File, Line, $"'{Name}' expects one legend character");

    public string Word(int i) => i < Args.Length ? Args[i] : throw new PlanException(File, Line, $"'{Name}' expects an argument");
}

/// <summary>A step of the bot, taken once the hero is past x = <see cref="X"/>: "jump", "djump 18", ...</summary>
internal sealed record PlanAction(float X, string[] What, int Line = 0)
{
    public string Verb => What[0];
    /// <summary>
    /// The invariant culture keeps the decimal point, so a printed step reads back as a plan line.
    /// </summary>
    public override string ToString() => X.ToString(CultureInfo.InvariantCulture) + " " + string.Join(" ", What);
}

/// <summary>
/// A level's plan: the pieces its layout is made of (none for a drawn layout), the bot's steps keyed
/// to the hero's x, input lines at fixed frames, and the bot's habits.
/// </summary>
internal sealed class Plan
{
    public string File { get; }
    public List<Piece> Pieces { get; } = new();
    /// <summary>
    /// Kept in file order; Program's StepsOf sorts by x only when it merges them with a layout's
    /// own actions.
    /// </summary>
    public List<PlanAction> Steps { get; } = new();
    public List<string> Timed { get; } = new();
    public List<string> Notes { get; } = new();
    public bool AutoFire { get; private set; } = true;
    public bool ThrowInLine { get; private set; }
    public bool HaltClose { get; private set; }
    public bool Fly { get; private set; }
    public bool Glide { get; private set; }
    public int? FromFrame { get; private set; }
    /// <summary>
    /// Program's check command falls back to the same 300 when a scene has no plan file, so change
    /// both together.
    /// </summary>
    public int MaxSeconds { get; private set; } = 300;

    private Plan(string file) => File = file;

    private static readonly HashSet<string> Verbs =
        ["jump", "djump", "air", "fire", "wait", "stopfire", "until", "crossing", "inside", "gone", "halt", "go",
         "press", "release", "click", "key", "keydown", "keyup", "axis"];

    public static Plan Load(string path) => Parse(System.IO.File.ReadAllLines(path), path);

    public static Plan Parse(IEnumerable<string> lines, string file)
    {
        var plan = new Plan(file);
        var n = 0;
        foreach (var raw in lines)
        {
            n++;
            // Everything from the first '#' is dropped, in notes too.
            var line = raw.Split('#')[0].Trim();
            if (line.Length == 0) continue;
            var w = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (w[0] == "note") plan.Notes.Add(line[4..].Trim());
            else if (w[0] == "at")
            {
                // NumberStyles.None refuses signs, and a number too big for a long fails here as
                // well, so the Parse below cannot throw.
                if (w.Length < 3 || !long.TryParse(w[1], NumberStyles.None, CultureInfo.InvariantCulture, out _))
                    throw new PlanException(file, n, "'at' expects a frame number and an input line, as in 'at 5 click TapToMoveButton'");
                var frame = long.Parse(w[1], CultureInfo.InvariantCulture);
                // Equal frames pass, so several inputs can share one frame.
                if (plan.Timed.Count > 0 && frame < long.Parse(plan.Timed[^1].Split(' ')[0], CultureInfo.InvariantCulture))
                    throw new PlanException(file, n, "the 'at' lines go in frame order");
                // Stored without "at", so "at 5 click A" becomes "5 click A"; the order check
                // above relies on the frame coming first.
                plan.Timed.Add(string.Join(' ', w.Skip(1)));
            }
            else if (w[0] == "bot")
            {
                if (w.Length != 2) throw new PlanException(file, n, "'bot' expects one habit: nofire, throw-in-line, halt-close, fly, glide, from=N or seconds=N");
                switch (w[1])
                {
                    case "nofire": plan.AutoFire = false; break;
                    case "throw-in-line": plan.ThrowInLine = true; break;
                    case "halt-close": plan.HaltClose = true; break;
                    case "fly": plan.Fly = true; break;
                    case "glide": plan.Glide = true; break;
                    default:
                        // "from=0" is accepted, but "seconds=0" falls through to the error.
                        if (w[1].StartsWith("from=", StringComparison.Ordinal)
                            && int.TryParse(w[1].AsSpan(5), NumberStyles.None, CultureInfo.InvariantCulture, out var from))
                            plan.FromFrame = from;
                        else if (w[1].StartsWith("seconds=", StringComparison.Ordinal)
                            && int.TryParse(w[1].AsSpan(8), NumberStyles.None, CultureInfo.InvariantCulture, out var s) && s > 0)
                            plan.MaxSeconds = s;
                        else throw new PlanException(file, n, $"unknown bot habit '{w[1]}'");
                        break;
                }
            }
            else if (float.TryParse(w[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var x))
            {
                if (w.Length < 2 || !Verbs.Contains(w[1]))
                    throw new PlanException(file, n, $"a step after the x expects one of: {string.Join(", ", Verbs)}");
                // "12.5 djump 18" gives X 12.5 and What ["djump", "18"]; the check above ensures
                // Verb has a word to return.
                plan.Steps.Add(new PlanAction(x, w[1..], n));
            }
            else plan.Pieces.Add(new Piece(w[0], w[1..], file, n));
        }
        return plan;
    }
}
