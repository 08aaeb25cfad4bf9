using System.Collections;
using System.Globalization;
using Zarvo.Platform;

namespace Zarvo.Game.FrontEnd;

/// <summary>The logo scene: shows the logo for nine seconds of game time, then opens the main menu.</summary>
public class LogoShow : Component
{
    public const string MenuScene = "ZV QM MENU";
    public const float ShowSeconds = 9f;

    private static readonly WaitForSeconds ShowWait = new(ShowSeconds);

    protected override void Start() => StartCoroutine(Example());

    public IEnumerator Example()
    {
        Log(Time.Time.ToString(CultureInfo.InvariantCulture));
        yield return ShowWait;
        Log(Time.Time.ToString(CultureInfo.InvariantCulture));
        Scenes.LoadScene(MenuScene);
    }
}
