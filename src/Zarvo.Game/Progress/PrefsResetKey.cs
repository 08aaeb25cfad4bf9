using Zarvo.Platform;

namespace Zarvo.Game.Progress;

/// <summary>
/// The development reset of the menu scene: D wipes every prefs key. It works only when the game
/// runs with --dev, so a stray key press can never wipe a player's progress.
/// </summary>
public class PrefsResetKey : Component
{
    protected override void Update()
    {
        if (!Engine.DevMode || !Input.GetKeyDown(Key.D)) return;
        // A D typed into a text field (the player's name) is a letter, not the reset.
        if (UiSystem.Of(Engine).Focused is InputField { IsEditing: true }) return;
        Prefs.DeleteAll();
        Log("Development reset: every prefs key deleted");
    }
}
