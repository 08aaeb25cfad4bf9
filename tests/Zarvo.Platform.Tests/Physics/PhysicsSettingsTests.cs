/*
 * Checks how the JSON physics settings are read, refused and applied to an engine. Most tests
 * parse a string in memory, while two go through real files: the one shipped in the content folder
 * and a broken one in a temporary folder. Reading comes first and applying second, so an error in
 * the text surfaces as a ContentException before any engine is touched.
 */
using System.Numerics;
using System.Text;

namespace Zarvo.Platform.Tests.Physics;

public class PhysicsSettingsTests
{
    /// <summary>
    /// The name passed here is only a label for error messages; no file is opened.
    /// </summary>
    private static PhysicsSettings Read(string json) => PhysicsSettings.Read(Encoding.UTF8.GetBytes(json), "physics.json");

    [Fact]
    public void TheGamesOwnSettingsFileLoadsAndSetsLayersMatrixAndGravity()
    {
        // The file is looked for beside the test binaries, so the build has to copy the content
        // folder there. The path doubles as the failure message.
        var path = Path.Combine(AppContext.BaseDirectory, "content", PhysicsSettings.FileName);
        Assert.True(File.Exists(path), path);
        var engine = new Engine();
        PhysicsSettings.Read(File.ReadAllBytes(path), "physics.json").ApplyTo(engine);
        Assert.Equal(8, engine.Layers.IndexOf("Ground"));
        // Layers are looked up by name, so renumbering the player's layers in the file does not
        // break the test. Only Ground is pinned, to 8.
        Assert.False(engine.Layers.Collides(engine.Layers.IndexOf("Player"), engine.Layers.IndexOf("PlayerShot")));
        Assert.True(engine.Layers.Collides(engine.Layers.IndexOf("Player"), engine.Layers.IndexOf("Ground")));
        Assert.Equal(new Vector2(0, -9.81f), engine.Physics.DefaultGravity);
    }

    [Fact]
    public void SettingsApplyToTheEngineAndEachSceneStartsFromTheirGravity()
    {
        var settings = Read("""
            { "layers": { "Ground": 8, "Player": 9 }, "ignore": [["Player", "Player"]],
              "gravity": [0, -20], "queriesHitTriggers": false }
            """);
        var engine = new Engine();
        settings.ApplyTo(engine);
        // Applying sets the current gravity at once, not just the default for scenes loaded later.
        Assert.Equal(new Vector2(0, -20), engine.Physics.Gravity);
        Assert.False(engine.Physics.QueriesHitTriggers);
        // Left out of the JSON, so it keeps its default of true.
        Assert.True(engine.Physics.QueriesStartInColliders);
        // A layer may be paired with itself: players then pass through each other.
        Assert.False(engine.Layers.Collides(9, 9));
        Assert.Equal(1 << 8 | 1 << 9, engine.Layers.Mask("Ground", "Player"));

        // The first scene changes gravity and the second sets nothing. Loading the second must
        // bring back -20 from the settings and not carry over -1.6.
        engine.Scenes.AddSource(new CodeSceneSource().Add("moon", e => e.Physics.Gravity = new Vector2(0, -1.6f)).Add("plain", _ => { }));
        engine.Scenes.LoadImmediately("moon");
        Assert.Equal(new Vector2(0, -1.6f), engine.Physics.Gravity);
        engine.Scenes.LoadImmediately("plain");
        Assert.Equal(new Vector2(0, -20), engine.Physics.Gravity);
    }

    /// <summary>
    /// Each case pairs a broken text with part of the message it must give. The "ignore" case puts
    /// its fault on a second line to show that the line number is counted, and [0][1] means the
    /// second name of the first pair.
    /// </summary>
    [Theory]
    [InlineData("[]", "line 1: (top): expected an object")]
    [InlineData("{ \"layers\": { \"Ground\": 40 } }", "line 1: layers > Ground: expected a layer number from 0 to 31, found the number 40")]
    [InlineData("{ \"layers\": { \"Ground\": 8, \"Water\": 8 } }", "layers > Water: layer 8 is already \"Ground\"")]
    [InlineData("{ \"layers\": { \"Ground\": 8 },\n  \"ignore\": [[\"Ground\", \"Lava\"]] }", "line 2: ignore[0][1]: unknown layer \"Lava\"")]
    [InlineData("{ \"ignore\": [\"Ground\"] }", "ignore[0]: expected a pair of layer names")]
    [InlineData("{ \"gravity\": [0] }", "gravity: expected two numbers [x, y], found a list of 1")]
    [InlineData("{ \"gravty\": [0, -9] }", "unknown setting \"gravty\"")]
    [InlineData("{ \"queriesHitTriggers\": \"yes\" }", "queriesHitTriggers: expected true or false")]
    [InlineData("{ \"layers\": ", "not valid JSON")]
    public void ABrokenFileIsRefusedWithTheFileThePlaceAndWhatWasExpected(string json, string message)
    {
        var e = Assert.Throws<ContentException>(() => Read(json));
        Assert.StartsWith("physics.json", e.Message);
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void ABrokenFileChangesNothing()
    {
        var dir = Directory.CreateTempSubdirectory("zarvo-physics-");
        try
        {
            // The layers are valid and only the gravity is wrong, so an engine changed while the
            // file was still being read would end up with Ground defined.
            File.WriteAllText(Path.Combine(dir.FullName, PhysicsSettings.FileName), "{ \"layers\": { \"Ground\": 8 }, \"gravity\": \"down\" }");
            var engine = new Engine();
            engine.Layers.Define(3, "Kept");
            Assert.Throws<ContentException>(() => PhysicsSettings.Configure(engine, dir.FullName));
            Assert.Equal(3, engine.Layers.IndexOf("Kept"));
            // IndexOf answers -1 for a name that is not defined.
            Assert.Equal(-1, engine.Layers.IndexOf("Ground"));
        }
        finally
        {
            dir.Delete(true);
        }
    }

    [Fact]
    public void LayersOutsideTheRangeAreRefusedInCodeToo()
    {
        var layers = new PhysicsLayers();
        // Layers run from 0 to 31, one for each bit of an int mask, so 32 is the first number
        // refused.
        Assert.Throws<ArgumentOutOfRangeException>(() => layers.Define(32, "Far"));
        // An unknown name throws. A mask of zero would instead make queries quietly find nothing.
        Assert.Throws<ContentException>(() => layers.Mask("Nowhere"));
    }
}
