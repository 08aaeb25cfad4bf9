using Zarvo.Platform;

namespace Zarvo.Game.FrontEnd;

/// <summary>
/// Asks for the player's name on a first start: while no name is stored, the menu opens with the
/// name popup up and its field ready for typing.
/// </summary>
public class PlayerNamePrompt : Component
{
    public const string NameKey = "UserName";

    public GameObject? panel;
    public InputField? field;

    protected override void Start()
    {
        var ask = !Prefs.HasKey(NameKey);
        panel?.SetActive(ask);
        if (ask && field is not null) UiSystem.Of(Engine).Focus(field);
    }
}
