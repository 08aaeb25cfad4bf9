using Zarvo.Platform;

namespace Zarvo.Game.World;

/// <summary>Removes its own object 2 seconds of game time after it is created (short-lived effects).</summary>
public sealed class DestroySelf : Component
{
    protected override void Awake()
    {
        Destroy(GameObject, 2.0f);
    }
}
