using Zarvo.Platform;

namespace Zarvo.Game.Launch;

/// <summary>The end-screen buttons of the special modes: play the level again, or go back to the menu.</summary>
public sealed class ModeScreen : Component
{
    public string menuScene = "ZV QM MENU";

    public void Restart()
    {
        Time.TimeScale = 1f;
        Scenes.LoadScene(Scenes.ActiveSceneName);
    }

    public void Home()
    {
        Time.TimeScale = 1f;
        Scenes.LoadScene(menuScene);
    }
}
