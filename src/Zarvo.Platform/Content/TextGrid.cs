/*
 * Turns a level drawn as text into a list of objects to place. ReadLegend comes first and maps
 * characters to LegendEntry objects, or to null for a character that stands for an empty cell;
 * Parse then looks up each character of the layout in that map and joins the cells of merging
 * entries into rectangles. Cells are compared by LegendEntry reference, so two characters that
 * name the same template do not join. The result is only a list of positions, sizes and entries;
 * no game object is created here. Bad input ends in a ContentException, so a caller gets a whole
 * result or none.
 */
using System.Numerics;

namespace Zarvo.Platform;

/// <summary>What one character of a level layout places.</summary>
internal sealed class LegendEntry
{
    public char Character;
    public string Template = "";
    /// <summary>
    /// The node the name was read from: the entry itself in the short form, the value of "template"
    /// in the long one. Like Spec it starts as null, so whoever creates an entry must set both, as
    /// ReadLegend does.
    /// </summary>
    public ContentNode TemplateNode = null!;
    /// <summary>The entry as written (its keys apply to every copy); an empty object for the short form.</summary>
    public ContentNode Spec = null!;
    /// <summary>The file the legend was written in.</summary>
    public string File = "";
    /// <summary>
    /// Null when the copies go unnamed. ReadLegend refuses a name on a merging entry, and Parse
    /// refuses one whose character occurs more than once.
    /// </summary>
    public string? Name;
    public Vector2 Offset;
    public bool Merge;
    /// <summary>
    /// Stays null unless Merge is true, because ReadLegend refuses it on other entries.
    /// </summary>
    public string? Tile;
    public ContentNode? TileNode;
    /// <summary>
    /// Items of "stretch" split at their first dot, each with the node it came from. Filled only
    /// for merging entries.
    /// </summary>
    public List<(string Component, string Field, ContentNode Node)> Stretch = new();
}

/// <summary>One object a layout places: a single cell, or a merged block of cells.</summary>
internal readonly record struct GridPlacement(int Column, int Row, int Width, int Height, LegendEntry Entry);

/// <summary>
/// Level layouts as text: one character per cell, the bottom line is row 0, columns count from
/// the left. Blanks and dots are empty unless the legend gives them a meaning. Cells of a legend
/// entry with "merge" join into blocks (runs along a line, extended over the lines below while they
/// match), so a long floor is one object with one collider instead of a row of them.
/// </summary>
internal sealed class TextGrid
{
    private TextGrid(List<GridPlacement> placements) => Placements = placements;

    /// <summary>
    /// The blocks do not overlap. Column is the left edge of a block and Row its bottom line,
    /// counted upwards from 0.
    /// </summary>
    public List<GridPlacement> Placements { get; }

    /// <summary>
    /// The node is either the legend itself or the name of a shared legend file. A null value in
    /// the result differs from a missing key: Parse takes null as an empty cell but refuses a
    /// missing character unless it is a blank or a dot.
    /// </summary>
    public static Dictionary<char, LegendEntry?> ReadLegend(SceneFileSource source, Func<string, ValueReader> readerFor, ContentNode node, string file, string path)
    {
        var reader = readerFor(file);
        if (node.IsString)
        {
            // Sub-folders are allowed, but a ".." part, a backslash or an empty name is refused,
            // so the path built next stays under levels.
            if (!SceneFileSource.IsSafeRelative(node.Text!)) throw reader.Error(node, path, $"expected a legend name, found {node.Describe()}");
            var legendFile = "levels/" + node.Text + ".legend.json";
            if (!source.FileExists(legendFile)) throw reader.Error(node, path, $"no legend '{node.Text}' (expected the file {legendFile})");
            // From here file, reader, node and path all describe the legend file, so later
            // messages and LegendEntry.File point there. Change them together, or a message would
            // pair one file's name with another file's line.
            file = legendFile;
            reader = readerFor(file);
            node = source.ReadFile(legendFile);
            path = "legend";
        }
        if (!node.IsObject) throw reader.Error(node, path, $"expected an object from character to template, found {node.Describe()}");
        var legend = new Dictionary<char, LegendEntry?>();
        foreach (var (key, value) in node.Properties)
        {
            var entryPath = $"{path} > '{key}'";
            // Parse looks up one char at a time, so a key must be exactly one. An emoji, for
            // example, takes two chars in a string and is refused.
            if (key.Length != 1 || key[0] == '\t' || char.IsControl(key[0]))
                throw reader.Error(value, entryPath, "expected a single character as the key of a legend entry");
            if (value.IsNull)
            {
                // Null marks the character as empty on purpose, which lets a layout use marks that
                // place nothing.
                legend[key[0]] = null;
                continue;
            }
            var entry = new LegendEntry { Character = key[0], File = file };
            if (value.IsString)
            {
                entry.Template = value.Text!;
                entry.TemplateNode = value;
                // The short form has no further keys. The empty object still carries the line of
                // the entry, which Parse reports through Spec.Line.
                entry.Spec = ContentNode.EmptyObject(value.Line);
            }
            else if (value.IsObject)
            {
                var template = value["template"] ?? throw reader.Error(value, entryPath, "expected \"template\": the template this character places");
                if (!template.IsString) throw reader.Error(template, entryPath + " > template", $"expected a template name, found {template.Describe()}");
                entry.Template = template.Text!;
                entry.TemplateNode = template;
                entry.Spec = value;
                if (value["name"] is { } name) entry.Name = reader.Read<string>(name, entryPath + " > name");
                if (value["offset"] is { } offset) entry.Offset = reader.Read<Vector2>(offset, entryPath + " > offset");
                if (value["merge"] is { } merge) entry.Merge = reader.Read<bool>(merge, entryPath + " > merge");
                if (value["tile"] is { } tile)
                {
                    entry.Tile = reader.Read<string>(tile, entryPath + " > tile");
                    entry.TileNode = tile;
                }
                if (value["stretch"] is { } stretch)
                {
                    if (!stretch.IsArray) throw reader.Error(stretch, entryPath + " > stretch", $"expected a list of \"Component.field\", found {stretch.Describe()}");
                    for (var i = 0; i < stretch.Items.Count; i++)
                    {
                        var item = stretch.Items[i];
                        // An item that is not a text becomes an empty one, finds no dot and fails
                        // the same check as a malformed text.
                        var text = item.IsString ? item.Text! : "";
                        var dot = text.IndexOf('.');
                        // Both sides of the dot must be non-empty. "Box.size" has its dot at 3 and
                        // gives "Box" and "size"; ".size" (dot at 0) and "Box." (dot at the last
                        // index) are refused.
                        if (dot <= 0 || dot == text.Length - 1)
                            throw reader.Error(item, $"{entryPath} > stretch[{i}]", $"expected \"Component.field\", found {item.Describe()}");
                        entry.Stretch.Add((text[..dot], text[(dot + 1)..], item));
                    }
                }
                // An empty "stretch" list adds nothing and so passes without "merge".
                if ((entry.Tile is not null || entry.Stretch.Count > 0) && !entry.Merge)
                    throw reader.Error(value, entryPath, "\"tile\" and \"stretch\" only apply to merged entries (\"merge\": true)");
                if (entry.Merge && entry.Name is not null)
                    throw reader.Error(value, entryPath, "a merged entry places many objects, so it cannot name them");
            }
            else
            {
                throw reader.Error(value, entryPath, $"expected a template name or an object with \"template\", found {value.Describe()}");
            }
            legend[key[0]] = entry;
        }
        return legend;
    }

    /// <summary>Reads a layout. <paramref name="via"/> is appended to messages: where the layout is used.</summary>
    public static TextGrid Parse(string text, string file, Dictionary<char, LegendEntry?> legend, string via)
    {
        // Blank lines at the end are dropped, since the last remaining line becomes row 0 and each
        // extra one would lift the level by a row. This happens before the legend is consulted, so
        // a closing line of blanks is dropped even if the legend gives the blank a meaning.
        var lines = new List<string>(text.Replace("\r\n", "\n").Split('\n'));
        while (lines.Count > 0 && lines[^1].Trim().Length == 0) lines.RemoveAt(lines.Count - 1);
        var rows = lines.Count;
        // Rows keep the length of their own line, so column bounds must be checked per row.
        var cells = new LegendEntry?[rows][];
        var used = new Dictionary<LegendEntry, int>();
        for (var li = 0; li < rows; li++)
        {
            var line = lines[li];
            var row = new LegendEntry?[line.Length];
            for (var col = 0; col < line.Length; col++)
            {
                var ch = line[col];
                // The legend is asked first, which is what lets it give the blank and the dot a
                // meaning.
                if (legend.TryGetValue(ch, out var entry))
                {
                    row[col] = entry;
                    if (entry is not null) used[entry] = used.GetValueOrDefault(entry) + 1;
                    continue;
                }
                if (ch is ' ' or '.') continue;
                var shown = ch == '\t' ? "a tab" : $"the character '{ch}'";
                throw new ContentException($"{file} line {li + 1}, column {col + 1}: {shown} is not in the legend{via}");
            }
            cells[li] = row;
        }
        // This can only be checked after the whole layout is counted, and before any placement is
        // made.
        foreach (var (entry, count) in used)
        {
            if (entry.Name is not null && count > 1)
                throw new ContentException($"{entry.File} line {entry.Spec.Line}: the legend entry '{entry.Character}' names its object \"{entry.Name}\" but the layout {file} has it {count} times{via}");
        }

        // Reading order: top line first, left to right. Line index li is row (rows - 1 - li).
        var placements = new List<GridPlacement>();
        // Marks cells already covered by a block, so that each filled cell ends up in exactly one
        // placement.
        var taken = new bool[rows][];
        for (var li = 0; li < rows; li++) taken[li] = new bool[cells[li].Length];
        for (var li = 0; li < rows; li++)
        {
            for (var col = 0; col < cells[li].Length; col++)
            {
                var entry = cells[li][col];
                if (entry is null || taken[li][col]) continue;
                var width = 1;
                var height = 1;
                // Width is settled first and then kept while the block grows down. With the lines
                // "##." and "###", the first cell gives width 2 and height 2, and the third '#' of
                // the lower line becomes a block of its own.
                if (entry.Merge)
                {
                    while (col + width < cells[li].Length && cells[li][col + width] == entry && !taken[li][col + width]) width++;
                    while (li + height < rows && RunMatches(cells[li + height], taken[li + height], col, width, entry)) height++;
                }
                for (var dy = 0; dy < height; dy++)
                {
                    for (var dx = 0; dx < width; dx++) taken[li + dy][col + dx] = true;
                }
                // Turns the lowest line of the block into a row. With 5 lines, a block starting at
                // line index 1 with height 3 ends at index 3, so its row is 5 - 1 - 3 = 1.
                var bottomRow = rows - 1 - (li + height - 1);
                placements.Add(new GridPlacement(col, bottomRow, width, height, entry));
            }
        }
        return new TextGrid(placements);
    }

    /// <summary>
    /// True when the whole run continues in this row. The row may be wider than the run; the rest
    /// is left for later blocks.
    /// </summary>
    private static bool RunMatches(LegendEntry?[] row, bool[] taken, int col, int width, LegendEntry entry)
    {
        // A shorter line ends the block here, before the loop would index past its end.
        if (col + width > row.Length) return false;
        for (var x = col; x < col + width; x++) if (row[x] != entry || taken[x]) return false;
        return true;
    }
}
