/*
 * Checks the plan files of the second and third missions against the level content, and checks how
 * single plan pieces are laid out. Text goes through two stages: Plan.Load or Plan.Parse turns it
 * into pieces, then Layout.Build turns the pieces into a grid and a list of actions. The shipped
 * grid and scene are only read and compared, so a mismatch shows up as a failure and nothing is
 * rewritten.
 */
using Zarvo.Tools.LevelTool;

namespace Zarvo.Game.Tests.Levels;

/// <summary>
/// The laid-out levels stay what their plans say: a grid or scene edited by hand would be thrown
/// away by the next "record-all", so the plan is where a layout changes.
/// </summary>
public class LevelPlanTests
{
    /// <summary>
    /// Climbs from the test binaries' folder to the first parent holding Zarvo.slnx, because the
    /// plans and content are read from the source tree. Running outside the repository ends in the
    /// exception.
    /// </summary>
    private static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Zarvo.slnx"))) return dir.FullName;
        throw new InvalidOperationException("the tests run inside the repository");
    }

    public static TheoryData<string> PlannedLevels()
    {
        var data = new TheoryData<string>();
        for (var m = 2; m <= 3; m++)
            for (var l = 1; l <= 8; l++) data.Add($"m{m}l{l}");
        return data;
    }

    [Theory]
    [MemberData(nameof(PlannedLevels))]
    public void TheGridAndSceneAreWhatThePlanLaysOut(string key)
    {
        var root = RepoRoot();
        var content = Path.Combine(root, "src", "Zarvo.Game", "content");
        var plan = Plan.Load(Path.Combine(root, "tools", "LevelTool", "plans", key + ".plan"));
        Assert.NotEmpty(plan.Pieces);
        var layout = Layout.Build(plan.Pieces);
        Assert.Equal(layout.Text(), File.ReadAllText(Path.Combine(content, "levels", key + ".txt")));
        var scene = File.ReadAllText(Path.Combine(content, "scenes", $"M{key[1]} L{key[3]}.json"));
        // Fitting the layout into a scene that already matches it must give back the same text, so
        // any difference means the scene has drifted from its plan.
        Assert.Equal(scene, SceneFit.Fit(scene, layout));
    }

    [Theory]
    [InlineData("start\nrun 12\nwobble 3", 3, "unknown piece 'wobble'")]
    [InlineData("start\ngap three", 2, "'gap' expects a whole number above 0, not 'three'")]
    [InlineData("12.5 leap", 1, "a step after the x expects one of")]
    [InlineData("at 30 click StoryNext\nat 20 click StoryNext", 2, "the 'at' lines go in frame order")]
    [InlineData("bot sometimes", 1, "unknown bot habit 'sometimes'")]
    [InlineData("start\nrun 4\nbox 20", 3, "'box': row -1 at column")]
    public void ABadPlanLineIsRefusedWithItsLine(string text, int line, string message)
    {
        // Parsing and building share one lambda because a bad line may be refused at either stage.
        var e = Assert.Throws<PlanException>(() => Layout.Build(Plan.Parse(text.Split('\n'), "bad.plan").Pieces));
        Assert.Equal(line, e.LineNumber);
        Assert.StartsWith($"bad.plan:{line}: ", e.Message, StringComparison.Ordinal);
        Assert.Contains(message, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void TheStartKeepsItsCoinsOffTheHerosCellAndAGapIsJumpedFromItsEdge()
    {
        var layout = Layout.Build(Plan.Parse(["start", "run 3", "gap 3", "run 4"], "small.plan").Pieces);
        var rows = layout.Text().Split('\n');
        // Rows are indexed by column: the start and "run 3" fill columns 0 to 14, the gap takes 15
        // to 17 and "run 4" takes 18 to 21. Column 14 ends at x 14.5, as a cell is centred on its
        // number.
        Assert.Equal("     oooo", rows[10]);
        Assert.Equal("###############   ####", rows[11]);
        Assert.Equal("%%%%%%%%%%%%%%%~~~%%%%", rows[12]);
        var jump = Assert.Single(layout.Actions);
        Assert.Equal("jump", jump.Verb);
        Assert.Equal(13.7f, jump.X); // 0.8 before the bank's edge at 14.5
    }
}
