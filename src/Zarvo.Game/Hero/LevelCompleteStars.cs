using Zarvo.Platform;

namespace Zarvo.Game.Hero;

/// <summary>
/// The big stars of the level-complete screen: each time the screen shows, as many of them are
/// filled as the hero collected stars in this run (the rest stay empty slots), and the screen's
/// appear animation starts over, so a second goal after a restart plays it again.
/// </summary>
public sealed class LevelCompleteStars : Component
{
    public ZarvoZero? hero;
    public Image[] stars = [];
    public Sprite? filledSprite;
    public Sprite? emptySprite;
    public Animator? appear;
    public string appearState = "Appear";

    // The goal shows the screen once the count is final; a restart and a second goal show it again.
    protected override void OnEnable()
    {
        Show();
        appear?.Play(appearState);
    }

    /// <summary>Fills the first stars for the hero's collected count.</summary>
    public void Show()
    {
        var earned = hero is null ? 0 : Math.Clamp(hero.mainMudrasCount, 0, stars.Length);
        for (var i = 0; i < stars.Length; i++)
            stars[i].sprite = i < earned ? filledSprite : emptySprite;
    }
}
