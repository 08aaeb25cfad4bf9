/*
 * Plants one broken JSON text under three file names, opens each with the reader that owns it and
 * checks the single line it gives. Notice picks the reader by file name and evens out the
 * difference between readers that hand the line back and the one that logs it to the engine.
 */
namespace Zarvo.Platform.Tests.Storage;

/// <summary>A saved file that is broken JSON is named in its one log line with the place an editor would show.</summary>
public sealed class SavedJsonFaultTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("zarvo-jsonfault-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Theory]
    [InlineData("settings.json", "Settings: ")]
    [InlineData("audio-settings.json", "Audio settings: ")]
    [InlineData("game-services.json", "Game services: ")]
    public void BrokenJsonIsPlacedByLineAndColumnCountedFromOne(string file, string prefix)
    {
        // The third line goes wrong in its eighth column, at the brace.
        File.WriteAllText(Path.Combine(_dir, file), "{\n  \"a\": 1,\n  \"b\": }\n");

        var line = Notice(file);

        Assert.StartsWith(prefix, line);
        // In the third line two spaces, the quoted b, the colon and a space fill columns 1 to 7,
        // which puts the brace at 8. JsonException counts both line and position from zero, so it
        // would say 2 and 7.
        Assert.Contains($"{file} line 3, column 8: not valid JSON (", line);
        // The exception's own message ends with its zero-based position, which would contradict
        // the place already named.
        Assert.DoesNotContain("LineNumber", line);
        Assert.Single(Directory.GetFiles(_dir, file + ".damaged-*"));
    }

    private string Notice(string file)
    {
        switch (file)
        {
            case "settings.json":
                PlayerSettings.Open(_dir, out var settings);
                return settings!;
            case "audio-settings.json":
                AudioSettings.Open(_dir, out var audio);
                return audio!;
            default:
                var engine = new Engine();
                var catalog = new GameServicesCatalog([new AchievementInfo("a1", "First", "Do it")], [new LeaderboardInfo("lb", "Coins")]);
                _ = new LocalGameServices(engine, catalog, new LocalGameServicesOptions(), Path.Combine(_dir, file));
                // Single also fails when the fault is logged more than once.
                return Assert.Single(engine.Log.Lines);
        }
    }
}
