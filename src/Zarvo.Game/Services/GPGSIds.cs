namespace Zarvo.Game.Services;

/// <summary>
/// The game-services ids by their console names. They come from the build settings, so they are
/// read-only class-wide values rather than compiled-in constants. The game itself passes the fields
/// of <see cref="GGPSDemoScript"/>.
/// </summary>
public static class GPGSIds
{
    public static readonly string achievement_defender = GGPSDemoScript.achievement2;
    public static readonly string achievement_protector = GGPSDemoScript.achievement3;
    public static readonly string leaderboard_zarvo_pw_leaserboard = GGPSDemoScript.leaderboard;
    public static readonly string achievement_shadow = GGPSDemoScript.achievement5;
    public static readonly string achievement_tutorial_complete = GGPSDemoScript.achievement1;
    public static readonly string achievement_super_hero = GGPSDemoScript.achievement4;
}
