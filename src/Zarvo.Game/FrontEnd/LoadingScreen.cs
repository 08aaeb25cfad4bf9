using System.Collections;
using System.Globalization;
using Zarvo.Platform;

namespace Zarvo.Game.FrontEnd;

/// <summary>
/// Loads <see cref="levelToLoad"/> in the background behind a loading screen that counts the
/// progress up in whole percent.
/// </summary>
public class LoadingScreen : Component
{
    public string levelToLoad = "";
    public GameObject? background;
    public GameObject? ptext;
    public GameObject? ls;
    public GameObject? Fog;
    public GameObject? Rain;
    public GameObject? moonGlow;
    public GameObject? light;
    public GameObject? hud;

    private int loadProgress;

    // The scenery loadLevel took down (Fog, Rain, moonGlow, light), so a load that never comes
    // can put back what was up before.
    private readonly GameObject?[] _takenDown = new GameObject?[4];

    /// <summary>The last percentage shown.</summary>
    public int LoadProgress => loadProgress;

    protected override void Start()
    {
        ls?.SetActive(false);
        background?.SetActive(false);
        ptext?.SetActive(false);
        hud?.SetActive(true);
    }

    public void loadLevel()
    {
        TakeDown(0, Fog);
        TakeDown(1, Rain);
        TakeDown(2, moonGlow);
        hud?.SetActive(false);
        TakeDown(3, light);
        StartCoroutine(DisplayLoadingScreen(levelToLoad));
    }

    public IEnumerator DisplayLoadingScreen(string level)
    {
        ls?.SetActive(true);
        background?.SetActive(true);
        ptext?.SetActive(true);
        ShowProgress();
        var load = Scenes.LoadSceneAsync(level);
        if (load is null)
        {
            // No such scene (the scene manager has logged why): take the screen away again so
            // the player is not left in front of a load that never comes.
            Close();
            yield break;
        }
        while (!load.IsDone)
        {
            loadProgress = (int)(load.Progress * 100f);
            ShowProgress();
            yield return null;
        }
        // A scene that could not be built leaves the running one in place: give it back.
        if (load.Failed) Close();
    }

    private void ShowProgress()
    {
        var text = ptext?.GetComponent<Text>();
        if (text is not null) text.text = "LOADING... " + loadProgress.ToString(CultureInfo.InvariantCulture) + "%";
    }

    private void TakeDown(int slot, GameObject? go)
    {
        if (go is not { ActiveSelf: true }) return;
        _takenDown[slot] = go;
        go.SetActive(false);
    }

    private void Close()
    {
        ls?.SetActive(false);
        background?.SetActive(false);
        ptext?.SetActive(false);
        hud?.SetActive(true);
        for (var i = 0; i < _takenDown.Length; i++)
        {
            _takenDown[i]?.SetActive(true);
            _takenDown[i] = null;
        }
    }
}
