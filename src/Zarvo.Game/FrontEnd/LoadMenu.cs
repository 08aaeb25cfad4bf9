using Zarvo.Platform;

namespace Zarvo.Game.FrontEnd;

/// <summary>Loads a scene by its build index for a button.</summary>
public class LoadMenu : Component
{
    public void LoadMenuScene(int num) => Scenes.LoadScene(num);
}
