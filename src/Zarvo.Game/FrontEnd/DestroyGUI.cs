using Zarvo.Platform;

namespace Zarvo.Game.FrontEnd;

/// <summary>A marker that scenes may carry on their interface objects; it does nothing.</summary>
public class DestroyGUI : Component
{
}
