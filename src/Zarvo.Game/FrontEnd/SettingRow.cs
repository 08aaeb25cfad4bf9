using Zarvo.Platform;

namespace Zarvo.Game.FrontEnd;

/// <summary>The choices of the settings screen that are not keys.</summary>
public enum SettingChoice { FullScreen, VerticalSync, CameraShake, OnScreenControls }

/// <summary>
/// One choice on the settings screen: its button calls <see cref="Change"/>, which flips it (or,
/// for the on-screen controls, steps auto, always, never); <see cref="valueText"/> shows the
/// current value, whatever changed it (F11 turns full screen on and off too).
/// </summary>
public sealed class SettingRow : Component
{
    public SettingChoice setting;
    public Text? valueText;

    [NonCopied] private int _shownVersion = -1;

    public void Change()
    {
        var s = PlayerSettings.Of(Engine);
        switch (setting)
        {
            case SettingChoice.FullScreen: s.fullScreen = !s.fullScreen; break;
            case SettingChoice.VerticalSync: s.verticalSync = !s.verticalSync; break;
            case SettingChoice.CameraShake: s.cameraShake = !s.cameraShake; break;
            case SettingChoice.OnScreenControls:
                s.onScreenControls = s.onScreenControls switch
                {
                    OnScreenControlsMode.Auto => OnScreenControlsMode.Always,
                    OnScreenControlsMode.Always => OnScreenControlsMode.Never,
                    _ => OnScreenControlsMode.Auto,
                };
                break;
        }
    }

    /// <summary>What the row shows for the setting as it stands.</summary>
    public string Value()
    {
        var s = PlayerSettings.Of(Engine);
        return setting switch
        {
            SettingChoice.FullScreen => OnOff(s.fullScreen),
            SettingChoice.VerticalSync => OnOff(s.verticalSync),
            SettingChoice.CameraShake => OnOff(s.cameraShake),
            _ => s.onScreenControls switch
            {
                OnScreenControlsMode.Always => "Always",
                OnScreenControlsMode.Never => "Never",
                _ => "Auto",
            },
        };
    }

    private static string OnOff(bool on) => on ? "On" : "Off";

    protected override void Update()
    {
        var s = PlayerSettings.Of(Engine);
        if (s.Version == _shownVersion) return;
        _shownVersion = s.Version;
        if (valueText is not null) valueText.text = Value();
    }
}
