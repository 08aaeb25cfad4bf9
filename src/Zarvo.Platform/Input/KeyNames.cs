namespace Zarvo.Platform;

/// <summary>How a key is written on screen and in the README: short, as printed on keyboards and pads.</summary>
public static class KeyNames
{
    /// <summary>
    /// The key of this exact name as the settings and replays write it ("Space", "PadA"); numbers
    /// and lists such as "A,B", which the enum would also take, are not names, nor is "None".
    /// </summary>
    public static bool TryParse(string name, out Key key)
    {
        key = Key.None;
        return Enum.IsDefined(typeof(Key), name) && Enum.TryParse(name, ignoreCase: false, out key) && key != Key.None;
    }

    public static string Display(Key key) => key switch
    {
        Key.None => "none",
        >= Key.D0 and <= Key.D9 => ((char)('0' + (key - Key.D0))).ToString(),
        Key.Escape => "Esc",
        Key.Backspace => "Backspace",
        Key.LeftShift => "Left Shift",
        Key.RightShift => "Right Shift",
        Key.LeftControl => "Left Ctrl",
        Key.RightControl => "Right Ctrl",
        Key.LeftAlt => "Left Alt",
        Key.RightAlt => "Right Alt",
        Key.PadA => "Pad A",
        Key.PadB => "Pad B",
        Key.PadX => "Pad X",
        Key.PadY => "Pad Y",
        Key.PadStart => "Start",
        Key.PadBack => "Back",
        Key.PadLeftShoulder => "Left bumper",
        Key.PadRightShoulder => "Right bumper",
        Key.PadDPadLeft => "D-pad left",
        Key.PadDPadRight => "D-pad right",
        Key.PadDPadUp => "D-pad up",
        Key.PadDPadDown => "D-pad down",
        _ => key.ToString(),
    };
}
