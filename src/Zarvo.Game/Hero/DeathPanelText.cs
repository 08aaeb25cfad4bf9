using Zarvo.Platform;

namespace Zarvo.Game.Hero;

/// <summary>
/// The line under the death panel's title tells what its restart will do: after a fall or a hit
/// the hero goes back to the last flag, but out of lives or out of time the level starts over,
/// and a panel promising the flag would be wrong.
/// </summary>
public sealed class DeathPanelText : Component
{
    public ZarvoZero? hero;
    public Text? text;
    public string atTheFlag = "Try again from the last flag";
    public string outOfLives = "Out of lives: the level starts again";
    public string outOfTime = "Out of time: the level starts again";

    protected override void OnEnable()
    {
        if (text is null || hero is null) return;
        text.text = hero.isDead ? outOfLives : hero.TimeUp ? outOfTime : atTheFlag;
    }
}
