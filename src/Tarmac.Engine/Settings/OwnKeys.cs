namespace Tarmac.Engine;

/// <summary>
/// Every settings-store key of our own, apart from the game's progress keys (those keep the names the game
/// has always used): the player's options under "opt.", the control bindings under "bind.". All are texts,
/// so a value that does not parse falls back alone, with one log line.
/// </summary>
public static class OwnKeys
{
    public const string OptionPrefix = "opt.";
    public const string BindingPrefix = "bind.";

    public const string MasterVolume = OptionPrefix + "masterVolume";
    public const string MusicVolume = OptionPrefix + "musicVolume";
    public const string EffectsVolume = OptionPrefix + "effectsVolume";
    public const string Fullscreen = OptionPrefix + "fullscreen";
    public const string Resolution = OptionPrefix + "resolution";
    public const string VSync = OptionPrefix + "vsync";
    public const string FrameCap = OptionPrefix + "frameCap";
    public const string ShowFrameRate = OptionPrefix + "showFrameRate";
    public const string SpeedUnit = OptionPrefix + "speedUnit";

    /// <summary>The key of one action's bindings: "bind." and the action's name ("bind.steer left").</summary>
    public static string Binding(string action) => BindingPrefix + action;
}
