using System.Collections;
using System.Globalization;
using Zarvo.Platform;

namespace Zarvo.Game.FrontEnd;

/// <summary>
/// The logo scene: shows the logo for nine seconds of game time, then opens the main menu. After
/// its first second any key, click, touch or pad button opens the menu at once; the first second
/// is kept so a key still held from starting the game does not skip it unseen.
/// </summary>
public class LogoShow : Component
{
    public const string MenuScene = "ZV QM MENU";
    public const float ShowSeconds = 9f;
    public const float UnskippableSeconds = 1f;

    private static readonly WaitForSeconds ShowWait = new(ShowSeconds);

    private float _shownAt;
    private bool _leaving;

    protected override void Start()
    {
        _shownAt = Time.Time;
        StartCoroutine(Example());
    }

    public IEnumerator Example()
    {
        Log(Time.Time.ToString(CultureInfo.InvariantCulture));
        yield return ShowWait;
        if (!_leaving) OpenMenu();
    }

    protected override void Update()
    {
        if (_leaving || Time.Time - _shownAt < UnskippableSeconds) return;
        if (Input.AnyKeyDown || TouchBegan()) OpenMenu();
    }

    private bool TouchBegan()
    {
        for (var i = 0; i < Input.TouchCount; i++)
            if (Input.GetTouch(i).Phase == TouchPhase.Began) return true;
        return false;
    }

    private void OpenMenu()
    {
        _leaving = true;
        Log(Time.Time.ToString(CultureInfo.InvariantCulture));
        Scenes.LoadScene(MenuScene);
    }
}
