using System.Numerics;
using Zarvo.Platform;

namespace Zarvo.Game.Launch;

/// <summary>
/// Lets the keyboard and the game pad play the touch-driven launch: while one of <see cref="keys"/>
/// or a key of <see cref="actions"/> (as the player bound them) is held, a finger rests on the screen at <see cref="position"/>; letting go lifts it. The finger
/// reaches the launcher from the next frame on, as a real touch would.
/// </summary>
public sealed class LaunchKeyFinger : Component
{
    public Key[] keys = [];
    public GameAction[] actions = [GameAction.QuickJump];
    public int fingerId = 9;
    public Vector2 position = new(640, 360);

    [NonCopied] private bool _down;

    protected override void Update()
    {
        var held = false;
        for (var i = 0; i < keys.Length; i++) held |= Input.GetKey(keys[i]);
        var bindings = InputBindings.Of(Engine);
        for (var i = 0; i < actions.Length; i++) held |= bindings.IsHeld(Input, actions[i]);
        if (held && !_down) Input.SetTouch(fingerId, position);
        else if (!held && _down) Input.EndTouch(fingerId);
        _down = held;
    }

    protected override void OnDisable()
    {
        if (_down) Input.EndTouch(fingerId);
        _down = false;
    }
}
