/*
 * Checks how a scene's grid entry turns a text layout and a legend into engine objects. The tests
 * write templates, a layout and a scene into a ContentFolder, load the scene, then look objects up
 * by the names that loading gave them, which end in the cell's column and row unless the legend
 * sets a name. Cells count from zero at the bottom left, so the top line of a layout has the
 * highest row number. The files have to be written before Load, which reads them.
 */
using System.Numerics;
using Zarvo.Platform;

namespace Zarvo.Platform.Tests.Content;

public class TextGridTests
{
    /// <summary>
    /// The caller owns the returned folder and disposes it, and still has to write a scene of its
    /// own before loading.
    /// </summary>
    private static ContentFolder WithPieces()
    {
        var content = new ContentFolder();
        content.Template("ground", """{ "name": "Ground", "tag": "Ground", "layer": "Ground", "components": [ "BoxProbe" ] }""");
        content.Template("tile", """{ "name": "Tile", "components": [ "Kinds" ] }""");
        content.Template("coin", """{ "name": "Coin", "components": [ { "type": "Kinds", "count": 1 } ] }""");
        content.Template("hero", """{ "name": "Player", "tag": "Player" }""");
        // The blank lines at the end are not rows: the line with E is row 0 and the line with C is
        // row 2. The # cells form a 4 by 2 rectangle and a separate 2 by 1 strip starting at
        // column 5.
        content.Write("levels/l1.txt", "  C    H\n#### ##\n####  E\n\n");
        return content;
    }

    /// <summary>
    /// A bare string names a template, while an object adds options to it. The name given for H
    /// replaces both the template's name and the cell suffix, so the object is "Hero" and not
    /// "Player (7,2)".
    /// </summary>
    private const string Legend = """
        {
          "#": { "template": "ground", "merge": true, "stretch": ["BoxProbe.size", "BoxProbe.width"], "tile": "tile" },
          "C": "coin",
          "H": { "template": "hero", "name": "Hero" },
          "E": { "template": "coin", "offset": [0, 0.5], "overrides": { ".": { "Kinds": { "count": 5 } } } }
        }
        """;

    [Fact]
    public void CellsBecomeNamedCopiesAndMergedGroundBecomesBlocks()
    {
        using var content = WithPieces();
        content.Scene("S", $$"""
            { "objects": [
              { "grid": "l1", "cellSize": 2, "origin": [10, 0], "legend": {{Legend}} },
              { "name": "Follower", "components": [ { "type": "Links", "target": "Hero", "kinds": "Coin (6,0)" } ] }
            ] }
            """);
        content.Load("S");

        var block = content.Object("Ground (0,0)");
        // A block sits at the centre of its cells: columns 0 to 3 average 1.5 and rows 0 to 1
        // average 0.5, so x = 10 + 1.5 × 2 = 13 and y = 0.5 × 2 = 1.
        Assert.Equal(new Vector3(13, 1, 0), block.Transform.Position);
        // Stretched fields count cells, not world units: 4 by 2 here, although cellSize is 2. A
        // single number such as width gets the horizontal count.
        Assert.Equal(new Vector2(4, 2), block.GetComponent<BoxProbe>()!.size);
        Assert.Equal(4f, block.GetComponent<BoxProbe>()!.width);
        Assert.Equal("Ground", block.Tag);
        // One tile per merged cell, 4 × 2 = 8, each placed at its own cell in world space whatever
        // the block's centre is.
        Assert.Equal(8, block.Transform.ChildCount);
        var tile = block.Transform.Find("Tile (3,1)")!;
        Assert.Equal(new Vector3(10 + 3 * 2, 1 * 2, 0), tile.Position);

        var shortBlock = content.Object("Ground (5,1)");
        Assert.Equal(new Vector3(21, 2, 0), shortBlock.Transform.Position);
        Assert.Equal(new Vector2(2, 1), shortBlock.GetComponent<BoxProbe>()!.size);

        Assert.Equal(new Vector3(14, 4, 0), content.Object("Coin (2,2)").Transform.Position);
        var hero = content.Object("Hero");
        Assert.Equal(new Vector3(24, 4, 0), hero.Transform.Position);
        var enemy = content.Object("Coin (6,0)");
        // The offset is added in world units after the cell is scaled: y = 0 × 2 + 0.5, not 1.
        Assert.Equal(new Vector3(22, 0.5f, 0), enemy.Transform.Position);
        Assert.Equal(5, enemy.GetComponent<Kinds>()!.count);
        // The override belongs to the one copy; the other coin keeps the template's count.
        Assert.Equal(1, content.Object("Coin (2,2)").GetComponent<Kinds>()!.count);

        var follower = content.Object("Follower").GetComponent<Links>()!;
        // The scene's text names are resolved to objects the grid placed, and a component field
        // gets the component on the named object.
        Assert.Same(hero, follower.target);
        Assert.Same(enemy.GetComponent<Kinds>(), follower.kinds);

        // Two blocks, one coin, the hero, the other coin: no object per ground cell.
        var names = new List<string>();
        content.Engine.ForEachObject(go => { if (go.Transform.Parent is null) names.Add(go.Name); });
        // The order is that of reading the text from the top line down, with a block made at its
        // first cell in that order but named after its lowest left cell.
        Assert.Equal(new[] { "Coin (2,2)", "Hero", "Ground (0,0)", "Ground (5,1)", "Coin (6,0)", "Follower" }, names);
    }

    [Fact]
    public void ALegendCanLiveInItsOwnFile()
    {
        using var content = WithPieces();
        content.Write("levels/mission1.legend.json", Legend);
        content.Scene("S", """{ "objects": [ { "grid": "l1", "legend": "mission1" } ] }""");
        content.Load("S");
        // Without cellSize and origin, a cell is one unit and the grid starts at zero, so column
        // 7, row 2 lands on (7, 2).
        Assert.Equal(new Vector3(7, 2, 0), content.Object("Hero").Transform.Position);
    }

    [Theory]
    [InlineData("  C  X\n####", "{ \"#\": \"ground\", \"C\": \"coin\" }", "levels/l.txt line 1, column 6: the character 'X' is not in the legend (placed by scenes/S.json line 1)")]
    [InlineData("#\t#", "{ \"#\": \"ground\" }", "levels/l.txt line 1, column 2: a tab is not in the legend")]
    [InlineData("H H", "{ \"H\": { \"template\": \"hero\", \"name\": \"Hero\" } }", "names its object \"Hero\" but the layout levels/l.txt has it 2 times")]
    [InlineData("#", "{ \"#\": { \"template\": \"ground\", \"tile\": \"tile\" } }", "\"tile\" and \"stretch\" only apply to merged entries")]
    [InlineData("#", "{ \"##\": \"ground\" }", "expected a single character")]
    [InlineData("#", "{ \"#\": 3 }", "expected a template name or an object with \"template\"")]
    [InlineData("#", "{ \"#\": \"nothing\" }", "no template 'nothing'")]
    [InlineData("##", "{ \"#\": { \"template\": \"ground\", \"merge\": true, \"stretch\": [\"BoxProbe.nope\"] } }", "BoxProbe has no field 'nope'")]
    [InlineData("##", "{ \"#\": { \"template\": \"ground\", \"merge\": true, \"stretch\": [\"Kinds.size\"] } }", "the template's root has no Kinds component")]
    [InlineData("#", "{ \"#\": { \"template\": \"ground\", \"position\": [1, 1] } }", "unknown key \"position\"")]
    public void BadLayoutsAndLegendsAreRefused(string layout, string legend, string expected)
    {
        using var content = WithPieces();
        content.Write("levels/l.txt", layout);
        content.Scene("S", $$"""{ "objects": [ { "grid": "l", "legend": {{legend}} } ] }""");
        // Lines and columns in the messages count from 1, unlike cells: the X with five characters
        // before it is column 6.
        var e = Assert.Throws<ContentException>(() => content.Load("S"));
        Assert.Contains(expected, e.Message);
        // A refused load leaves nothing behind, not even for cells that were valid, such as the C
        // before the X.
        Assert.Equal(0, content.Engine.ObjectCount);
    }

    [Fact]
    public void BlanksAndDotsAreEmptyUnlessTheLegendSaysOtherwise()
    {
        using var content = WithPieces();
        content.Write("levels/l.txt", "C.C C~C\r\n");
        content.Scene("S", """{ "objects": [ { "grid": "l", "legend": { "C": "coin", "~": null } } ] }""");
        content.Load("S");
        // Columns 0, 2, 4 and 6 hold coins. The null entry makes ~ an empty cell, and the carriage
        // return is taken as part of the line end, not as an unknown character.
        Assert.Equal(4, content.Engine.ObjectCount);
        Assert.NotNull(content.Engine.Find("Coin (6,0)"));
    }
}
