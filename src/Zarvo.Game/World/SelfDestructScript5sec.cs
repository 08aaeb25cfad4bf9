namespace Zarvo.Game.World;

/// <summary>Hides its own object 5 seconds (game time) after the first frame it is shown with <see cref="SelfHidingPopup.canDestroy"/> set.</summary>
public sealed class SelfDestructScript5sec() : SelfHidingPopup(5f);
