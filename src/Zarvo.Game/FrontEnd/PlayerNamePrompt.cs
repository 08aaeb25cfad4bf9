using Zarvo.Platform;

namespace Zarvo.Game.FrontEnd;

/// <summary>
/// Asks for the player's name on a first start: while no name is stored, the menu opens with the
/// name popup up and its field ready for typing. It asks once a run: a player who closed the popup
/// without a name is not asked again at every return to the menu, and can still open it from the
/// PLAYER button.
/// </summary>
public class PlayerNamePrompt : Component
{
    public const string NameKey = "UserName";

    public GameObject? panel;
    public InputField? field;

    // Kept with the engine, which lives as long as the run, so it outlasts the menu scene.
    private sealed class AskedThisRun;

    /// <summary>Whether the menu has already put the popup up by itself in this run.</summary>
    public static bool HasAsked(Engine engine) => engine.Services.Get<AskedThisRun>() is not null;

    protected override void Start()
    {
        var ask = !Prefs.HasKey(NameKey) && !HasAsked(Engine);
        panel?.SetActive(ask);
        if (!ask) return;
        Engine.Services.Set(new AskedThisRun());
        if (field is not null) UiSystem.Of(Engine).Focus(field);
    }
}
