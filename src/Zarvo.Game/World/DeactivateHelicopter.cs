using Zarvo.Platform;

namespace Zarvo.Game.World;

/// <summary>Hides its own object as soon as <see cref="MainMenu"/> is no longer shown.</summary>
public sealed class DeactivateHelicopter : Component
{
    public GameObject? MainMenu;

    protected override void Update()
    {
        if (!MainMenu!.ActiveInHierarchy) GameObject.SetActive(false);
    }
}
