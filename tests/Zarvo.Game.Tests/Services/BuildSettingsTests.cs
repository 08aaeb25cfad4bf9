/*
 * Checks that the shipped build settings parse, and that a damaged copy is refused with a message
 * that helps find the mistake. The bad cases are made by editing the shipped text in memory, so
 * they depend on its exact wording and spacing. Both kinds go through Parse, which passes the
 * bytes and the file name that error messages begin with.
 */
using System.Text;
using Zarvo.Game.Services;
using Zarvo.Platform;

namespace Zarvo.Game.Tests.Services;

public class BuildSettingsTests
{
    /// <summary>
    /// Read once for the class from the test output folder. If the file was not copied there, the
    /// static initializer throws and the tests here fail with it.
    /// </summary>
    private static readonly string Shipped = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", BuildSettings.RelativePath));

    private static BuildSettings Parse(string json) => BuildSettings.Parse(Encoding.UTF8.GetBytes(json), "build.json");

    [Fact]
    public void TheShippedFileLoadsWithFiveDistinctAchievementsAndSafeLinks()
    {
        var s = Parse(Shipped);
        Assert.Equal(5, s.Achievements.Count);
        // Five achievement ids plus the leaderboard id must give six distinct values, so an id
        // shared between the two kinds also fails.
        Assert.Equal(6, s.Achievements.Select(a => a.Id).Append(s.Leaderboard.Id).Distinct().Count());
        foreach (var link in new[] { s.Links.GameStorePage, s.Links.TessarineStorePage, s.Links.SocialPage, s.Links.XTLink })
            Assert.True(ApplicationServices.IsSafeWebAddress(link, out _), link);
        Assert.Equal(s.Links.GameStorePage, s.AdsOptions.ClickUrl);
        Assert.False(s.GameServicesOptions.SignInFails);
    }

    /// <summary>
    /// A row gives the text to find, its replacement, part of the expected message, and whether the
    /// error must point at the edited line. That last flag is false for the removed appId, where
    /// there is no value left to point at, and for broken JSON, whose message adds a column after
    /// the line number.
    /// </summary>
    [Theory]
    [InlineData("\"https://zarvo.example.com/store/zarvo\"", "\"javascript:alert(1)\"", "links.gameStorePage: expected an absolute http or https address", true)]
    [InlineData("\"https://zarvo.example.com/social\"", "\"file:///etc/passwd\"", "links.socialPage: expected an absolute http or https address", true)]
    [InlineData("\"zv_ach_shadow\"", "\"zv_ach_defender\"", "gameServices.achievements.shadow.id: expected an id used nowhere else", true)]
    [InlineData("\"zarvo-banner-7d41e2b0\"", "\"\"", "ads.bannerUnitId: expected a text that is not empty", true)]
    [InlineData("\"zarvo-banner-7d41e2b0\"", "\"a b\"", "ads.bannerUnitId: expected an id of letters", true)]
    [InlineData("\"zarvo-banner-7d41e2b0\"", "42", "ads.bannerUnitId: expected a text", true)]
    [InlineData("\"signInFails\": false", "\"signInFails\": \"no\"", "offline.gameServices.signInFails: expected true or false", true)]
    [InlineData("\"fill\": 1.0", "\"fill\": 1.5", "offline.ads.fill: expected a number from 0 to 1", true)]
    [InlineData("\"fill\": 1.0", "\"fil\": 1.0", "offline.ads.fil: expected one of", true)]
    [InlineData("\"shadow\":", "\"shade\":", "gameServices.achievements.shade: expected one of", true)]
    [InlineData("{ \"id\": \"zv_lb_coins\", \"name\": \"Zarvo Coins\" }", "\"zv_lb_coins\"", "gameServices.leaderboard: expected an object", true)]
    [InlineData("\"appId\": \"zarvo-app-0f3a9c21\",", "", "ads.appId: expected a value, found nothing (it is missing)", false)]
    [InlineData("\"ads\": {", "\"ads\": { ,", "build.json line 4, column 12: not valid JSON", false)]
    public void ABadFileIsRefusedNamingTheLineThePlaceAndWhatWasExpected(string find, string replace, string message, bool atTheEdit)
    {
        var index = Shipped.IndexOf(find, StringComparison.Ordinal);
        // Guards the row itself: if the shipped file is reworded and the text is gone, the failure
        // names that text.
        Assert.True(index >= 0, find);
        // Replaces the first occurrence only, so the searched text must be specific enough to hit
        // the intended setting.
        var bad = string.Concat(Shipped.AsSpan(0, index), replace, Shipped.AsSpan(index + find.Length));
        var e = Assert.Throws<ContentException>(() => Parse(bad));
        Assert.StartsWith("build.json line ", e.Message);
        Assert.Contains(message, e.Message);
        var line = Shipped.AsSpan(0, index).Count('\n') + 1;
        if (atTheEdit) Assert.StartsWith($"build.json line {line}: ", e.Message);
    }

    [Fact]
    public void AMissingFileIsNamed()
    {
        var path = Path.Combine(Path.GetTempPath(), "zarvo-no-such-dir", "build.json");
        var e = Assert.Throws<ContentException>(() => BuildSettings.Load(path));
        Assert.Contains(path, e.Message);
    }
}
