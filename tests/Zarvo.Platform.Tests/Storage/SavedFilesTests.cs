/*
 * Puts the same kinds of damage into four saved files and checks that each reader recovers alike.
 * SaveTwice writes an older and then a newer state, so the older one ends up as the previous copy;
 * a test alters the bytes of the current file, and Open loads it and tells from the values which
 * state came back, along with the logged line. The kind strings steer the switches in both helpers
 * and have to match, with game services as the default branch.
 */
using System.Text;

namespace Zarvo.Platform.Tests.Storage;

/// <summary>The saved files of the game as each opens them: bad bytes never stop the game, a byte-order mark is fine.</summary>
public sealed class SavedFilesTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("zarvo-saved-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// The id "a1" must stay the same as the one SaveTwice replaces in the serialized text.
    /// </summary>
    private static readonly GameServicesCatalog Catalog = new([new AchievementInfo("a1", "First", "Do the first thing")], [new LeaderboardInfo("lb", "Coins")]);

    // Saves an older and a newer state, returns the file's path.
    private string SaveTwice(string kind)
    {
        switch (kind)
        {
            case "prefs":
                var prefs = PrefsStore.Open(_dir);
                prefs.SetString("UserName", "Ada");
                prefs.SetInt("Coins", 100);
                prefs.Save();
                // Only Coins differs between the two saves, so 100 or 200 tells which copy was
                // read, and the name stands in both.
                prefs.SetInt("Coins", 200);
                prefs.Save();
                return prefs.FilePath!;
            case "audio":
                var audio = AudioSettings.Open(_dir, out _);
                audio.musicVolume = 0.25f;
                // Save returns null when it succeeded; checking it stops a failed save from being
                // mistaken later for a recovery.
                Assert.Null(audio.Save());
                audio.musicVolume = 0.5f;
                Assert.Null(audio.Save());
                return audio.FilePath!;
            case "settings":
                var settings = PlayerSettings.Open(_dir, out _);
                settings.cameraShake = false;
                Assert.Null(settings.Save());
                settings.fullScreen = true;
                Assert.Null(settings.Save());
                return settings.FilePath!;
            default:
                var path = Path.Combine(_dir, "game-services.json");
                var services = new LocalGameServices(new Engine(), Catalog, storePath: path);
                // The services are never run through two states; the older copy is the same text
                // with another achievement id, written first so that the second write rotates it
                // to the previous copy.
                AtomicFile.WriteAllText(path, services.Serialize().Replace("\"a1\"", "\"a1-old\""));
                AtomicFile.WriteAllText(path, services.Serialize());
                return path;
        }
    }

    // Opens the file as the game does: what it read (the older or newer state) and the one line it logs.
    private (string Read, string? Line) Open(string kind)
    {
        switch (kind)
        {
            case "prefs":
                var prefs = PrefsStore.Open(_dir);
                return (prefs.GetInt("Coins") == 200 ? "newer" : prefs.GetInt("Coins") == 100 ? "older" : "nothing", prefs.LoadNotice);
            case "audio":
                var audio = AudioSettings.Open(_dir, out var notice);
                return (audio.musicVolume == 0.5f ? "newer" : audio.musicVolume == 0.25f ? "older" : "nothing", notice);
            case "settings":
                var settings = PlayerSettings.Open(_dir, out var settingsNotice);
                // The order of the tests matters: camera shake is off in both states, so full
                // screen, set only in the newer one, has to be asked first.
                return (settings.fullScreen ? "newer" : !settings.cameraShake ? "older" : "nothing", settingsNotice);
            default:
                var engine = new Engine();
                // The constructor does the loading, so the instance itself is not needed; what
                // happened is read from the engine's log.
                _ = new LocalGameServices(engine, Catalog, storePath: Path.Combine(_dir, "game-services.json"));
                // The older copy names an achievement the catalog does not know: it reads as nothing earned, like the newer one.
                return (engine.Log.Lines.Count == 0 ? "newer" : "older", engine.Log.Lines.Count == 0 ? null : Assert.Single(engine.Log.Lines));
        }
    }

    [Theory]
    [InlineData("prefs")]
    [InlineData("audio")]
    [InlineData("settings")]
    [InlineData("game services")]
    public void BytesThatAreNotUtf8InAStringAreDamageSetAsideWithOneLine(string kind)
    {
        var path = SaveTwice(kind);
        var good = File.ReadAllBytes(path);
        // A bad byte inside the first string of the file.
        var quote = Array.IndexOf(good, (byte)'"');
        // 0xFF and 0xFE never occur in UTF-8. Placed just after the opening quote they leave the
        // JSON structure whole, so a decoder that quietly swaps in replacement characters would
        // accept the file.
        File.WriteAllBytes(path, [.. good[..(quote + 1)], 0xFF, 0xFE, .. good[(quote + 1)..]]);

        var (read, line) = Open(kind);

        // For game services Open derives "older" from the presence of a log line, so checking it
        // would add nothing to the checks below.
        if (kind != "game services") Assert.Equal("older", read);
        Assert.NotNull(line);
        Assert.Contains(path, line);
        Assert.Contains("not UTF-8", line);
        // The folder is new, so the first damaged file gets number 1.
        Assert.True(File.Exists(path + ".damaged-1"));
    }

    [Theory]
    [InlineData("prefs")]
    [InlineData("audio")]
    [InlineData("settings")]
    [InlineData("game services")]
    public void AByteOrderMarkInFrontOfGoodJsonIsAccepted(string kind)
    {
        var path = SaveTwice(kind);
        // The old bytes are read while the argument is built, before WriteAllBytes empties the
        // file.
        File.WriteAllBytes(path, [0xEF, 0xBB, 0xBF, .. File.ReadAllBytes(path)]);

        var (read, line) = Open(kind);

        Assert.Null(line);
        Assert.Equal("newer", read);
    }

    [Fact]
    public void AnEscapeThatIsNoCharacterIsDamageToo()
    {
        var path = SaveTwice("prefs");
        // The file receives the six characters of the escape, not a raw byte, so it is valid
        // UTF-8. D800 is half of a surrogate pair and stands alone here, so the fault shows only
        // when the JSON string is decoded.
        File.WriteAllText(path, File.ReadAllText(path).Replace("\"Ada\"", "\"\\uD800\""), new UTF8Encoding(false));
        var (read, line) = Open("prefs");
        Assert.Equal("older", read);
        Assert.Contains(path, line);
    }
}
