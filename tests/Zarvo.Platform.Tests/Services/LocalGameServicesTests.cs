using Zarvo.Platform;

namespace Zarvo.Platform.Tests.Services;

public sealed class LocalGameServicesTests : IDisposable
{
    /// <summary>
    /// A fresh name per test instance keeps tests that run in parallel out of each other's store.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "zarvo-gs-" + Guid.NewGuid().ToString("N"));
    private readonly Engine _engine = new();
    /// <summary>
    /// The clock given to the service reads this field at each call, so assigning it moves time for
    /// a service that is already open.
    /// </summary>
    private DateTimeOffset _now = new(2026, 12, 23, 10, 0, 0, TimeSpan.Zero);

    private static readonly GameServicesCatalog Catalog = new(
        [new AchievementInfo("a1", "First", "Do the first thing"), new AchievementInfo("a2", "Second", "Do the second thing")],
        [new LeaderboardInfo("lb", "Coins")]);

    public void Dispose()
    {
        // Some tests store nothing and so leave no directory behind, and Delete would throw for a
        // missing one.
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    private string StorePath => Path.Combine(_dir, "game-services.json");

    private LocalGameServices Open(Engine? engine = null, bool fails = false, int size = 10) =>
        new(engine ?? _engine, Catalog, new LocalGameServicesOptions { SignInFails = fails, LeaderboardSize = size, Clock = () => _now }, StorePath);

    private void Frames(int n, Engine? engine = null)
    {
        for (var i = 0; i < n; i++) (engine ?? _engine).Frame();
    }

    /// <summary>
    /// Three frames are enough for the sign-in answer to arrive; the assertion stops a test here if
    /// that delay grows, instead of letting later reports fail for a reason hard to see.
    /// </summary>
    private LocalGameServices SignedIn(Engine? engine = null)
    {
        var s = Open(engine);
        s.Authenticate(_ => { });
        Frames(3, engine);
        Assert.True(s.IsAuthenticated);
        return s;
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void SignInAnswersOnceAFewFramesLater(bool fails, bool expected)
    {
        var s = Open(fails: fails);
        var answers = new List<bool>();
        s.Authenticate(answers.Add);
        // No answer may come from inside Authenticate or after one frame. After six frames there
        // must be exactly one, so a repeated answer fails as well.
        Assert.Empty(answers);
        Frames(1);
        Assert.Empty(answers);
        Frames(5);
        Assert.Equal(new[] { expected }, answers);
        Assert.Equal(expected, s.IsAuthenticated);
    }

    [Fact]
    public void ReportsWhileSignedOutOrForUnknownIdsFailAndStoreNothing()
    {
        var s = Open();
        var answers = new List<bool>();
        // The two reports made before sign-in and the three made after it with an unknown id or
        // NaN give five refusals in all. The sign-in in between shows that the later ones fail
        // because of their arguments.
        s.ReportProgress("a1", 100, answers.Add);
        s.ReportScore(5, "lb", answers.Add);
        Frames(2);
        s.Authenticate(_ => { });
        Frames(3);
        s.ReportProgress("nope", 100, answers.Add);
        s.ReportProgress("a1", double.NaN, answers.Add);
        s.ReportScore(5, "nope", answers.Add);
        Frames(2);
        Assert.Equal(new[] { false, false, false, false, false }, answers);
        Assert.False(s.Achievements[0].IsUnlocked);
        Assert.Empty(s.Scores("lb"));
        // A refused report must not even create the store.
        Assert.False(File.Exists(StorePath));
    }

    [Fact]
    public void UnlocksSurviveARestartAndAResentReportKeepsTheFirstDate()
    {
        var s = SignedIn();
        var answers = new List<bool>();
        s.ReportProgress("a2", 40, answers.Add);
        Frames(2);
        Assert.False(s.Achievements[1].IsUnlocked);
        s.ReportProgress("a2", 100, answers.Add);
        var firstDate = _now;
        // The clock moves on before any frame has run, so the unlock date must be taken when the
        // report is made, not when its answer is delivered. The second full report then comes
        // three days later and must not replace that date.
        _now = _now.AddDays(3);
        s.ReportProgress("a2", 100, answers.Add);
        s.ReportProgress("a2", 20, answers.Add); // progress never goes back
        Frames(2);
        Assert.Equal(new[] { true, true, true, true }, answers);

        // A new engine and no sign-in: what is read here can come just from the store.
        var reopened = Open(new Engine());
        var a2 = reopened.Achievements[1];
        Assert.Equal(firstDate, a2.UnlockedAt);
        Assert.Equal(100, a2.Progress);
        Assert.False(reopened.Achievements[0].IsUnlocked);
    }

    [Fact]
    public void LeaderboardKeepsTheBestScoresBestFirstAndSurvivesARestart()
    {
        var engine = new Engine();
        var s = new LocalGameServices(engine, Catalog, new LocalGameServicesOptions { LeaderboardSize = 3, Clock = () => _now, PlayerName = () => "Ana" }, StorePath);
        s.Authenticate(_ => { });
        Frames(3, engine);
        // No frame runs before the scores are read, so they must count at once; a null callback is
        // allowed. With room for three, the list goes from 70, 50, 50 to long.MaxValue, 70, 50:
        // the 30 and the 0 never enter, and one of the equal 50s drops out.
        foreach (var score in new long[] { 50, 10, 70, 50, 30, 0, long.MaxValue }) s.ReportScore(score, "lb", null);
        Assert.Equal(new long[] { long.MaxValue, 70, 50 }, s.Scores("lb").Select(e => e.Score));
        Assert.All(s.Scores("lb"), e => Assert.Equal("Ana", e.PlayerName));
        // The size is kept at 3, but no clock or player name is given, since nothing is reported
        // here.
        var reopened = new LocalGameServices(new Engine(), Catalog, new LocalGameServicesOptions { LeaderboardSize = 3 }, StorePath);
        Assert.Equal(new long[] { long.MaxValue, 70, 50 }, reopened.Scores("lb").Select(e => e.Score));
    }

    [Theory]
    [InlineData("not json at all")]
    [InlineData("{\"format\":\"zarvo-game-services\",\"version\":99}")]
    [InlineData("{\"format\":\"zarvo-game-services\",\"version\":1,\"achievements\":{\"a1\":{\"progress\":\"lots\"}}}")]
    [InlineData("{\"format\":\"zarvo-game-services\",\"version\":1,\"leaderboards\":{\"lb\":[{\"score\":1.5,\"at\":\"2026-01-01T00:00:00Z\"}]}}")]
    public void ADamagedFileIsSetAsideLoggedAndThePreviousCopyUsed(string damaged)
    {
        var s = SignedIn();
        s.ReportProgress("a1", 100, null); // first save: no previous copy yet
        s.ReportScore(9, "lb", null);      // second save: the first becomes the previous copy
        // At this point the current store holds the unlock and the score, and the previous copy
        // just the unlock. Overwriting the current one makes it possible to tell which of the two
        // was read.
        File.WriteAllText(StorePath, damaged);

        var engine = new Engine();
        var reopened = Open(engine);
        Assert.True(reopened.Achievements[0].IsUnlocked);
        // The missing score proves that the copy from one save earlier was used: the unlock is
        // there, the 9 is not.
        Assert.Empty(reopened.Scores("lb"));
        var line = Assert.Single(engine.Log.Lines);
        Assert.Contains("damaged", line);
        Assert.Contains(StorePath, line);
        var setAside = Directory.GetFiles(_dir, "game-services.json.damaged-*");
        // The damaged content must be kept unchanged under the new name, so that it can still be
        // examined or rescued.
        Assert.Equal(damaged, File.ReadAllText(Assert.Single(setAside)));
    }

    [Fact]
    public void ScreensOpenOneAtATimeAndClose()
    {
        var s = Open();
        var seen = new List<GameServicesScreen>();
        s.ScreenChanged += seen.Add;
        // The repeated call raises no event because that screen is already open. The leaderboard
        // then replaces it directly, without a None in between, and closing reports None.
        s.ShowAchievementsUI();
        s.ShowAchievementsUI();
        s.ShowLeaderboardUI();
        s.CloseScreen();
        Assert.Equal(new[] { GameServicesScreen.Achievements, GameServicesScreen.Leaderboard, GameServicesScreen.None }, seen);
    }
}
