using System.Text;

namespace Zarvo.Platform;

/// <summary>
/// A hint that names keys, kept true to the player's bindings: sets the <see cref="Text"/> on its
/// object from <see cref="format"/>, where "{Jump}" stands for the first key bound to that action
/// (the keyboard's, else the pad's). Written again whenever the bindings change.
/// <code>{ "type": "BindingHint", "format": "{Left} / {Right} to run, {QuickJump} to jump" }</code>
/// </summary>
public sealed class BindingHint : Component
{
    public string format = "";

    [NonCopied] private Text? _text;
    [NonCopied] private int _shownVersion = -1;

    protected internal override void Update()
    {
        var bindings = InputBindings.Of(Engine);
        if (bindings.Version == _shownVersion) return;
        _shownVersion = bindings.Version;
        _text ??= GetComponent<Text>();
        if (_text is not null) _text.text = Expand(format, bindings);
    }

    /// <summary>The format with every {Action} replaced; an unknown name is left as written.</summary>
    public static string Expand(string format, InputBindings bindings)
    {
        var sb = new StringBuilder(format.Length + 16);
        var i = 0;
        while (i < format.Length)
        {
            var open = format.IndexOf('{', i);
            var close = open < 0 ? -1 : format.IndexOf('}', open + 1);
            if (close < 0)
            {
                sb.Append(format, i, format.Length - i);
                break;
            }
            sb.Append(format, i, open - i);
            var name = format.Substring(open + 1, close - open - 1);
            if (GameActions.TryParse(name, out var action)) sb.Append(FirstKey(bindings, action));
            else sb.Append(format, open, close - open + 1);
            i = close + 1;
        }
        return sb.ToString();
    }

    private static string FirstKey(InputBindings bindings, GameAction action)
    {
        var keys = bindings.KeysOf(action);
        return keys.Length == 0 ? "(no key)" : KeyNames.Display(keys[0]);
    }
}
