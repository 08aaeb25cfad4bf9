namespace Zarvo.Platform;

/// <summary>
/// A game-services account: player sign-in, achievements, leaderboards and the service's own
/// screens. Every answer comes back through an outcome callback, later, on the main thread.
/// </summary>
public interface IGameServices
{
    /// <summary>Whether the local player is signed in right now.</summary>
    bool IsAuthenticated { get; }

    /// <summary>Starts signing the local player in; <paramref name="onOutcome"/> is called once, later, with the result.</summary>
    void Authenticate(Action<bool> onOutcome);

    /// <summary>Reports an achievement's progress in percent (100 unlocks it). Returns at once.</summary>
    void ReportProgress(string achievementId, double progress, Action<bool>? onOutcome);

    /// <summary>Reports a score to a leaderboard. Returns at once.</summary>
    void ReportScore(long score, string leaderboardId, Action<bool>? onOutcome);

    /// <summary>Opens the service's achievements screen over the game.</summary>
    void ShowAchievementsUI();

    /// <summary>Opens the service's leaderboards screen over the game.</summary>
    void ShowLeaderboardUI();
}

/// <summary>One achievement the game's account knows: its id, its name and what earns it.</summary>
public sealed record AchievementInfo(string Id, string Name, string Description);

/// <summary>One leaderboard the game's account knows.</summary>
public sealed record LeaderboardInfo(string Id, string Name);

/// <summary>What the local account offers: the achievements and leaderboards registered for the game.</summary>
public sealed class GameServicesCatalog
{
    public GameServicesCatalog(IReadOnlyList<AchievementInfo> achievements, IReadOnlyList<LeaderboardInfo> leaderboards)
    {
        Achievements = achievements;
        Leaderboards = leaderboards;
    }

    public IReadOnlyList<AchievementInfo> Achievements { get; }
    public IReadOnlyList<LeaderboardInfo> Leaderboards { get; }

    public AchievementInfo? FindAchievement(string id)
    {
        foreach (var a in Achievements) if (a.Id == id) return a;
        return null;
    }

    public LeaderboardInfo? FindLeaderboard(string id)
    {
        foreach (var l in Leaderboards) if (l.Id == id) return l;
        return null;
    }
}

/// <summary>How the local game services behave.</summary>
public sealed class LocalGameServicesOptions
{
    /// <summary>Frames between asking to sign in and the answer.</summary>
    public int SignInFrames { get; init; } = 2;

    /// <summary>Makes every sign-in fail, so the signed-out paths can be played.</summary>
    public bool SignInFails { get; init; }

    /// <summary>Frames between a report and its answer.</summary>
    public int ReportFrames { get; init; } = 1;

    /// <summary>How many scores a leaderboard keeps.</summary>
    public int LeaderboardSize { get; init; } = 10;

    /// <summary>The name the local player's scores are shown under.</summary>
    public Func<string>? PlayerName { get; init; }

    /// <summary>The wall clock for unlock and score dates (tests set a fixed one).</summary>
    public Func<DateTimeOffset>? Clock { get; init; }
}
