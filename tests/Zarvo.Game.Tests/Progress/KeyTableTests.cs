using Zarvo.Platform;

namespace Zarvo.Game.Tests.Progress;

/// <summary>Every stored key of the game: its exact text, its kind, and how it reads when absent, after a write, and after a restart.</summary>
public sealed class KeyTableTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("zarvo-keys-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    public static TheoryData<string, bool, string> Keys => new()
    {
        // key, is a text, a value to store
        { "Coins", false, "1250" },
        { "Character0", false, "1" },
        { "Character4", false, "0" },
        { "CharacterCostume", false, "3" },
        { "level1", false, "1" },
        { "level17", false, "0" },
        { "levelStars7", false, "3" },
        { "Mission2Unlocked", true, "true" },
        { "Mission3Unlocked", true, "True" },
        { "UserName", true, "Ada" },
    };

    [Theory]
    [MemberData(nameof(Keys))]
    public void EachKeyReadsAsItsEmptyValueUntilWrittenAndSurvivesARestart(string key, bool isText, string value)
    {
        var store = PrefsStore.Open(_dir);
        Assert.False(store.HasKey(key));
        Assert.Equal(0, store.GetInt(key));
        Assert.Equal("", store.GetString(key));

        if (isText) store.SetString(key, value);
        else store.SetInt(key, int.Parse(value, System.Globalization.CultureInfo.InvariantCulture));
        store.Save();

        var restarted = PrefsStore.Open(_dir);
        Assert.True(restarted.HasKey(key));
        if (isText)
        {
            Assert.Equal(value, restarted.GetString(key)); // exactly as written: "True" stays "True"
            Assert.Equal(0, restarted.GetInt(key));
        }
        else
        {
            Assert.Equal(int.Parse(value, System.Globalization.CultureInfo.InvariantCulture), restarted.GetInt(key));
            Assert.Equal("", restarted.GetString(key));
        }
    }
}
