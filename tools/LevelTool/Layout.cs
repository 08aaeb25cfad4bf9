using System.Globalization;
using System.Text;

namespace Zarvo.Tools.LevelTool;

/// <summary>
/// Lays out a level's text grid from its pieces, left to right, and notes the bot's actions that
/// each piece calls for (a jump before a gap, a throw before a stack of boxes, a wait for a lift).
/// Row 0 is the top line; the ground's top row is 11 at the start (its surface at y = 2.5).
/// </summary>
internal sealed class Layout
{
    public const int Height = 14;
    private const int StartGround = 11;
    private const double JumpSpeed = 14.0, Gravity = 9.81 * 2.85, RunSpeed = 7.0;

    private readonly Dictionary<(int R, int C), char> _cells = new();
    private int _top = StartGround;  // the ground's top row where the layout has got to
    private int _c;                  // the next free column

    public int Width { get; private set; }
    public List<PlanAction> Actions { get; } = new();

    private static int YOf(int r) => Height - 1 - r;
    private static int ROf(double y) => Height - 1 - (int)Math.Round(y, MidpointRounding.ToEven);

    public static Layout Build(IReadOnlyList<Piece> pieces)
    {
        var lv = new Layout();
        foreach (var p in pieces)
        {
            try
            {
                lv.Place(p);
            }
            catch (InvalidOperationException e)
            {
                // A piece too tall for the grid, say: the plan's line is what to change.
                throw new PlanException(p.File, p.Line, $"'{p.Name}': {e.Message}");
            }
        }
        return lv;
    }

    private void Place(Piece p)
    {
        switch (p.Name)
        {
            case "start": Start(); break;
            case "run": Run(p.Int(0)); break;
            case "treat": Run(8, 0.4, p.Char(0)); break;
            case "slope": if (p.Word(0) == "up") SlopeUp(); else SlopeDown(); break;
            case "box": Box(p.Int(0, 1)); break;
            case "plant": Plant(); break;
            case "drum": Container(); break;
            case "gap": Gap(p.Int(0), arc: true); break;
            case "wide": WideGap(p.Int(0)); break;
            case "stones": Stones(p.Int(0)); break;
            case "ledge": LedgeStar(); break;
            case "high": HighStar(); break;
            case "stairs": Stairs(); break;
            case "checkpoint": Checkpoint(); break;
            case "trooper": Trooper(); break;
            case "wasp": Wasp(); break;
            case "spikes": Spikes(p.Int(0)); break;
            case "civilian": Civilian(); break;
            case "mover": Mover(); break;
            case "lift": Lift(); break;
            case "goal": Goal(); break;
            case "bell": Bell(); break;
            case "patrol": Patrol(); break;
            case "zapper": Zapper(); break;
            case "slowmo": SlowMotion(); break;
            case "raid": Raid(); break;
            case "lamps": for (var c = 8; c < Width - 8; c += 11) Lamp(c); break;
            default: throw new PlanException(p.File, p.Line, $"unknown piece '{p.Name}'");
        }
    }

    // ---- drawing ----------------------------------------------------------------------------

    private void Put(int r, int c, char ch)
    {
        if (r < 0 || r >= Height) throw new InvalidOperationException($"row {r} at column {c} is outside the grid");
        _cells[(r, c)] = ch;
        Width = Math.Max(Width, c + 1);
    }

    public char Get(int r, int c) => _cells.TryGetValue((r, c), out var ch) ? ch : ' ';

    private void Ground(int n, int? top = null)
    {
        var t = top ?? _top;
        for (var c = _c; c < _c + n; c++)
        {
            Put(t, c, '#');
            for (var r = t + 1; r < Height; r++) Put(r, c, '%');
        }
        _c += n;
    }

    private void Water(int n)
    {
        for (var c = _c; c < _c + n; c++)
        {
            Put(12, c, '~');
            Put(13, c, '_');
        }
        _c += n;
    }

    private void Act(double x, params string[] what) => Actions.Add(new PlanAction((float)Math.Round(x, 2, MidpointRounding.ToEven), what));

    private static string F2(double v) => v.ToString("F2", CultureInfo.InvariantCulture);

    private void CoinLine(int c0, int c1, int? row = null, char ch = 'o')
    {
        var r = row ?? _top - 1;
        for (var c = c0; c < c1; c++)
            if (Get(r, c) == ' ') Put(r, c, ch);
    }

    /// <summary>Coins on the path of a jump pressed at x0 by a hero whose feet are at baseY.</summary>
    private void JumpArc(double x0, double baseY)
    {
        for (var c = (int)x0 + 1; c < (int)x0 + 8; c++)
        {
            var t = (c - x0) / RunSpeed;
            var h = JumpSpeed * t - 0.5 * Gravity * t * t;
            if (h < 0.3) continue;
            var r = ROf(baseY + 0.9 + h);
            if (r >= 0 && r < Height && Get(r, c) == ' ' && r != _top) Put(r, c, 'o');
        }
    }

    // ---- pieces -----------------------------------------------------------------------------

    private double Surface => YOf(_top) + 0.5;

    private void Run(int n, double coins = 0.6, char? pickup = null)
    {
        var c0 = _c;
        Ground(n);
        if (coins > 0 && n >= 6)
        {
            var a = c0 + 2;
            var b = Math.Min(c0 + n - 1, a + Math.Max(3, (int)(n * coins)));
            CoinLine(a, b);
        }
        if (pickup is { } p) Put(_top - 1, c0 + n / 2, p);
    }

    /// <summary>The hero's start (column 3): 12 columns of ground, four coins clear of the start cell and of a lamp at column 10.</summary>
    private void Start()
    {
        var c0 = _c;
        Ground(12);
        CoinLine(c0 + 5, c0 + 9);
    }

    private void Gap(int n, bool arc)
    {
        var edge = _c - 0.5;
        var x0 = edge - (n <= 2 ? 1.3 : 0.8);
        Act(x0, "jump");
        if (arc) JumpArc(x0, Surface);
        Water(n);
    }

    /// <summary>Water too wide for one jump: the air jump at the top of the first carries the hero over.</summary>
    private void WideGap(int n)
    {
        Act(_c - 0.5 - 0.6, "djump", "22");
        Water(n);
    }

    /// <summary>Water with stepping stones: planks level with the banks.</summary>
    private void Stones(int count, int span = 5, int gap = 3)
    {
        for (var i = 0; i < count; i++)
        {
            Gap(gap, arc: false);
            var c0 = _c;
            for (var c = c0; c < c0 + span; c++)
            {
                Put(_top, c, '=');
                Put(12, c, '~');
                Put(13, c, '_');
            }
            CoinLine(c0 + 1, c0 + span - 1, _top - 1);
            _c += span;
        }
        Gap(gap, arc: false);
    }

    private void Box(int stack)
    {
        var c = _c + 4;
        Ground(8);
        for (var k = 0; k < stack; k++) Put(_top - 1 - k, c, 'B');
        if (stack >= 2) Act(c - 8, "fire");
        Act(c - (stack == 1 ? 2.0 : 2.6), "jump");
        Put(_top - 2 - stack, c, 'o');
    }

    private void Plant()
    {
        var c = _c + 5;
        Ground(9);
        Put(_top - 1, c, 'E');
        Act(c - 2.4, "jump");
        JumpArc(c - 2.4, Surface);
    }

    private void Container()
    {
        var c = _c + 5;
        Ground(9);
        Put(_top - 1, c, 'C');
        Act(c - 9, "fire");
        Act(c - 2.4, "jump");
    }

    private void Checkpoint()
    {
        Ground(6);
        Put(_top - 1, _c - 3, 'P');
    }

    private void SlopeUp()
    {
        var c = _c;
        Ground(4);
        Put(_top - 1, c, '/');
        _top -= 2;
        Ground(3);
    }

    private void SlopeDown()
    {
        var c = _c;
        Ground(4, _top + 2);
        Put(_top + 1, c, '\\');
        _top += 2;
        Ground(3);
    }

    /// <summary>A ledge three rows up with a star on it and coins along it and under it.</summary>
    private void LedgeStar(int height = 3, int length = 5)
    {
        var c0 = _c + 4;
        Ground(length + 10);
        var r = _top - height;
        for (var c = c0; c < c0 + length; c++) Put(r, c, '=');
        Act(c0 - 0.5 - 2.3, "jump");
        CoinLine(c0, c0 + length, r - 1);
        Put(r - 2, c0 + length / 2, '*');
        CoinLine(c0, c0 + length, _top - 1);
    }

    /// <summary>A star up where only the air jump reaches.</summary>
    private void HighStar()
    {
        Ground(17);
        var c = _c - 12;
        Act(c - 2.8, "djump", "18");
        Put(_top - 6, c, '*');
        Put(_top - 5, c - 1, 'o');
        Put(_top - 5, c + 1, 'o');
    }

    /// <summary>Ledges climbing up and a drop back down.</summary>
    private void Stairs()
    {
        Ground(24);
        var c0 = _c - 22;
        foreach (var (dc, h) in new[] { (2, 2), (8, 4), (14, 6) })
        {
            for (var c = c0 + dc; c < c0 + dc + 4; c++) Put(_top - h, c, '=');
            CoinLine(c0 + dc, c0 + dc + 4, _top - h - 1);
            Act(c0 + dc - 0.5 - 2.2, "jump");
        }
        Put(_top - 8, c0 + 16, '*');
    }

    /// <summary>A rocket trooper on open ground: the hero stops short, throws, and runs on.</summary>
    private void Trooper()
    {
        var c = _c + 14;
        Ground(18);
        Put(_top - 1, c, 'T');
        Act(c - 12.5, "stopfire", "50");
        Act(c - 2.4, "jump");
        CoinLine(c - 8, c - 3);
    }

    /// <summary>A wasp drone coming in at head height.</summary>
    private void Wasp()
    {
        var c = _c + 12;
        Ground(14);
        Put(_top - 1, c, 'W');
        CoinLine(c - 6, c + 1);
    }

    private void Spikes(int n)
    {
        var c = _c + 5;
        Ground(n + 9);
        for (var k = 0; k < n; k++) Put(_top - 1, c + k, '^');
        var x0 = c - 0.5 - (n <= 2 ? 1.3 : 0.8);
        Act(x0, "jump");
        JumpArc(x0, Surface);
    }

    private void Civilian()
    {
        Ground(8);
        Put(_top - 1, _c - 4, 'V');
    }

    /// <summary>Water too wide to jump, with a platform shuttling over it: hop on and hop off.</summary>
    private void Mover()
    {
        Ground(4);
        var e = _c - 0.5;
        var mc = _c + 2;
        const int n = 13;
        Water(n);
        Put(_top - 1, mc, 'H');
        var path = $"Mover_({mc},{YOf(_top - 1)})/Platform";
        Act(e - 1.2, "crossing", path, "x", "+", F2(e + 3.2));
        Act(e - 0.7, "jump");
        Act(e + 4.5, "jump");
        CoinLine(_c - n + 3, _c - n + 9, _top - 4);
    }

    /// <summary>A lift up to a high ledge with a star; the hero rides it and walks off at the top.</summary>
    private void Lift()
    {
        Ground(6);
        var lc = _c + 2;
        Ground(18);
        var ledge = _top - 1 - 5;
        for (var c = lc + 2; c < lc + 12; c++) Put(ledge, c, '=');
        CoinLine(lc + 3, lc + 9, ledge - 1);
        Put(ledge - 2, lc + 10, '*');
        Put(_top - 1, lc, 'U');
        var path = $"Lift_({lc},{YOf(_top - 1)})/Platform";
        var low = YOf(_top - 1) + 0.5;
        Act(lc - 3.5, "until", path, "y", "<", F2(low + 0.4));
        Act(lc - 2.2, "jump");
        Act(lc - 0.3, "halt");
        Act(lc - 0.3 + 0.001, "until", path, "y", ">", F2(low + 4.9));
    }

    /// <summary>A bell on a post that the weapon rings as it flies past.</summary>
    private void Bell()
    {
        Ground(8);
        Put(_top - 1, _c - 4, 'Q');
    }

    /// <summary>A hornet pacing at the weapon's height over open ground: the hero stops short and throws.</summary>
    private void Patrol()
    {
        var c = _c + 11;
        Ground(14);
        Put(_top - 1, c, 'R');
        Act(c - 13, "stopfire", "40");
    }

    /// <summary>A bug zapper on open ground: a wasp flying at the hero through its glow is fried.</summary>
    private void Zapper()
    {
        Ground(6);
        Put(_top - 1, _c - 3, 'Z');
    }

    /// <summary>
    /// A slow-motion stretch: a throw through the slow gate slows time over a gap, and the throw at
    /// the trooper beyond passes a ticking clock and the full-speed gate.
    /// </summary>
    private void SlowMotion()
    {
        var c0 = _c;
        Ground(8);
        Put(_top - 1, c0 + 5, '{');
        Act(c0 + 0.5, "fire");
        Gap(4, arc: true);
        Ground(2);
        var t = _c + 14;
        Ground(18);
        Put(_top - 1, _c - 14, 't');
        Put(_top - 1, _c - 10, '}');
        Put(_top - 1, t, 'T');
        Act(t - 12.5, "stopfire", "150");
        Act(t - 2.4, "jump");
    }

    /// <summary>The cargo helicopter dropping crates over a stretch of ground (best right after the start).</summary>
    private void Raid()
    {
        Put(_top - 7, _c + 4, 'X');
        Ground(24);
    }

    private void Goal()
    {
        Ground(8);
        Run(10);
        Put(_top - 1, _c - 4, 'G');
        Ground(14);
    }

    /// <summary>A street lamp on the first free stretch of ground at or after column c.</summary>
    private void Lamp(int c)
    {
        for (var dc = 0; dc < 6; dc++)
        {
            var cc = c + dc;
            for (var r = 3; r < Height - 1; r++)
            {
                if (Get(r, cc) != '#') continue;
                var clear = true;
                for (var rr = r - 3; rr < r && clear; rr++)
                    for (var x = cc - 1; x <= cc + 1; x++)
                        if (Get(rr, x) != ' ') clear = false;
                if (clear)
                {
                    Put(r - 1, cc, 'Y');
                    return;
                }
                break;
            }
        }
    }

    /// <summary>Every lamp of the layout as (column, cell y), left to right.</summary>
    public IEnumerable<(int C, int Y)> Lamps()
    {
        var lamps = new List<(int C, int Y)>();
        foreach (var ((r, c), ch) in _cells)
            if (ch == 'Y') lamps.Add((c, YOf(r)));
        lamps.Sort();
        return lamps;
    }

    public string Text()
    {
        var sb = new StringBuilder();
        var row = new StringBuilder();
        for (var r = 0; r < Height; r++)
        {
            row.Clear();
            for (var c = 0; c < Width; c++) row.Append(Get(r, c));
            sb.Append(row.ToString().TrimEnd()).Append('\n');
        }
        return sb.ToString();
    }
}
