using Gravelhorn.Engine;

namespace Gravelhorn;

/// <summary>
/// The "touch controls" setting: on (the default) a left drag is the virtual joystick and there is no hover;
/// off, the desktop pointer rules apply (hover outline, holds). The command line can turn it off for one run
/// without changing the stored setting.
/// </summary>
public static class TouchControls
{
    public const string SettingKey = "touch_controls";

    /// <summary>Set for this run only (command line, tests); none reads the stored setting.</summary>
    public static bool? Override { get; set; }

    public static bool IsOn() => Override ?? Settings.GetBool(SettingKey, true);

    /// <summary>Stores the player's choice.</summary>
    public static void Set(bool on)
    {
        Settings.SetBool(SettingKey, on);
        Override = null;
    }
}
