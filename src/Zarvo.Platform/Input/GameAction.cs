namespace Zarvo.Platform;

/// <summary>
/// The things a player does in play, each bound to keys and pad buttons the player can change
/// (<see cref="InputBindings"/>). Menus keep their fixed keys: Tab, the arrows and Enter move and
/// press the focus, and a panel's own shortcuts stay as its screen names them.
/// </summary>
public enum GameAction
{
    Left,
    Right,
    Jump,
    /// <summary>The hero's own key: a jump with no animation, as the keyboard always gave.</summary>
    QuickJump,
    Crouch,
    Throw,
    Pause,
}

public static class GameActions
{
    public static readonly GameAction[] All = Enum.GetValues<GameAction>();

    /// <summary>What the settings screen and the README call the action.</summary>
    public static string Label(GameAction action) => action switch
    {
        GameAction.Left => "Move left",
        GameAction.Right => "Move right",
        GameAction.Jump => "Jump",
        GameAction.QuickJump => "Quick jump",
        GameAction.Crouch => "Crouch",
        GameAction.Throw => "Throw",
        GameAction.Pause => "Pause",
        _ => action.ToString(),
    };

    /// <summary>The action of this exact name; numbers and lists such as "Left,Jump", which the enum would also take, are not names.</summary>
    public static bool TryParse(string name, out GameAction action)
    {
        action = default;
        return Enum.IsDefined(typeof(GameAction), name) && Enum.TryParse(name, ignoreCase: false, out action);
    }
}
