using Zarvo.Platform;

namespace Zarvo.Game.FrontEnd;

/// <summary>
/// Asks the engine for the game's frame rate once, at boot, and stays alive for the whole run so
/// the setting holds in every later scene.
/// </summary>
public class FPSManager : Component
{
    /// <summary>Frames per second to ask for.</summary>
    public int target = 60;

    protected override void Awake() => Engine.DontDestroyOnLoad(GameObject);

    protected override void Start()
    {
        Time.VSyncCount = 0;
        if (target != Time.TargetFrameRate) Time.TargetFrameRate = target;
    }

    public void LoadScene(string sceneToLoad) => Scenes.LoadScene(sceneToLoad);
}
