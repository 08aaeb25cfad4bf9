using Zarvo.Platform;

namespace Zarvo.Game.World;

/// <summary>Removes <see cref="myParent"/> when the scene calls <see cref="destroySelf"/> (an animation event or a control).</summary>
public sealed class AutoSelfDestruct : Component
{
    public GameObject? myParent;

    public void destroySelf()
    {
        Destroy(myParent!);
    }
}
