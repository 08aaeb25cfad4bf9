using Zarvo.Game.Progress;
using Zarvo.Platform;

namespace Zarvo.Game.Services;

/// <summary>
/// The game-services account of the game: signs the player in when its scene starts, opens the
/// account pop-up and the service's screens, and reports the coin balance to the leaderboard. The
/// five achievement reports are class-wide, so the hero and the shop call them from anywhere; they
/// reach the services through the engine of the last <see cref="instance"/>.
/// </summary>
public class GGPSDemoScript : Component
{
    /// <summary>The account component created last.</summary>
    public static GGPSDemoScript? instance;

    public static readonly string achievement1 = BuildSettings.ForBuild.Achievements[0].Id;
    public static readonly string achievement2 = BuildSettings.ForBuild.Achievements[1].Id;
    public static readonly string achievement3 = BuildSettings.ForBuild.Achievements[2].Id;
    public static readonly string achievement4 = BuildSettings.ForBuild.Achievements[3].Id;
    public static readonly string achievement5 = BuildSettings.ForBuild.Achievements[4].Id;
    public static readonly string leaderboard = BuildSettings.ForBuild.Leaderboard.Id;

    private bool loginSuccess;

    /// <summary>The account pop-up panel; its buttons call the operations below.</summary>
    public GameObject? ggpsPopup;

    /// <summary>Whether the sign-in this component started has succeeded.</summary>
    internal bool LoginSucceeded => loginSuccess;

    protected override void Awake() => instance = this;

    protected override void Start() => Login();

    private IGameServices GameServices => Engine.Services.Require<IGameServices>();

    public void Login()
    {
        var log = Engine.Log;
        GameServices.Authenticate(success =>
        {
            if (success)
            {
                log.Write("Logged in successfully");
                loginSuccess = true;
            }
            else
            {
                log.Write("Login failed for some reason");
            }
        });
    }

    public void ShowGGPSPopup()
    {
        if (loginSuccess) ggpsPopup?.SetActive(true);
        else Login();
    }

    public void closePopup() => ggpsPopup?.SetActive(false);

    public void ShowAchivements() => GameServices.ShowAchievementsUI();

    public void ShowLeaderboard() => GameServices.ShowLeaderboardUI();

    public void SubmitScoreToLeaderboard()
    {
        var services = GameServices;
        if (!services.IsAuthenticated) return;
        services.ReportScore((long)Utils.GetCoins(), leaderboard, static _ => { });
    }

    public static void UnlockAchievment1() => Unlock(achievement1);
    public static void UnlockAchievment2() => Unlock(achievement2);
    public static void UnlockAchievment3() => Unlock(achievement3);
    public static void UnlockAchievment4() => Unlock(achievement4);
    public static void UnlockAchievment5() => Unlock(achievement5);

    private static void Unlock(string achievementId)
    {
        // Without an account component no sign-in was ever started, so the player is signed out.
        if (instance is null) return;
        var engine = instance.Engine;
        var services = engine.Services.Get<IGameServices>();
        if (services is null || !services.IsAuthenticated) return;
        var log = engine.Log;
        services.ReportProgress(achievementId, 100.0, success =>
            log.Write(success ? "You've successfully logged in" : "Login failed for some reason"));
    }
}
