using System.Globalization;

namespace Tarmac.Engine.Settings;

/// <summary>
/// Every settings-store key of our own, in one place, apart from the game's progress keys (those keep the names the
/// game has always used). They all start with <see cref="Prefix"/>, so they never meet a progress key, and a bad value
/// in one of them falls back alone, with one log line: the player's options, the control bindings, best times.
/// </summary>
public static class OwnKeys
{
    public const string Prefix = "Tarmac.";
    /// <summary>Texts: the options screen's values.</summary>
    public const string OptionPrefix = Prefix + "Option.";
    /// <summary>Texts: one action's bindings, key names separated by commas ("up, w, pad a"); empty: unbound.</summary>
    public const string BindingPrefix = Prefix + "Binding.";

    public const string MasterVolume = OptionPrefix + "MasterVolume";
    public const string MusicVolume = OptionPrefix + "MusicVolume";
    public const string EffectsVolume = OptionPrefix + "EffectsVolume";
    public const string Fullscreen = OptionPrefix + "Fullscreen";
    /// <summary>"WIDTHxHEIGHT" of the window.</summary>
    public const string Resolution = OptionPrefix + "Resolution";
    public const string VSync = OptionPrefix + "VSync";
    /// <summary>"off" or frames per second.</summary>
    public const string FrameCap = OptionPrefix + "FrameCap";
    public const string ShowFrameRate = OptionPrefix + "ShowFrameRate";
    /// <summary>"display": the dashboard's own speed figure; "kmh": true km/h.</summary>
    public const string SpeedUnit = OptionPrefix + "SpeedUnit";
    /// <summary>"off": the cars brake without their anti-lock assist (their wheels lock); absent or anything else: on.</summary>
    public const string AntiLock = OptionPrefix + "AntiLock";
    /// <summary>"off": the cars drive without their stability assist (at the grip limit they may over-rotate); absent or anything else: on.</summary>
    public const string StabilityAssist = OptionPrefix + "StabilityAssist";

    /// <summary>The key of one action's bindings ("Tarmac.Binding.steer left").</summary>
    public static string Binding(string action) => BindingPrefix + action;

    /// <summary>Integer: the best finish time of the level with that build index, in milliseconds; absent: none yet.</summary>
    public static string BestTime(int buildIndex)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(buildIndex);
        return Prefix + "BestTime." + buildIndex.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Integer: 0 hides the ghost of the best run; absent or 1 shows it.</summary>
    public const string Ghost = Prefix + "Ghost";

    /// <summary>Integer: the sun's shadows in the window, 0 off, 1 low, 2 high; absent: chosen on the first start.</summary>
    public const string Shadows = Prefix + "Shadows";

    /// <summary>Integer: 1 draws the window with 4× multisampling (from the next start), 0 without.</summary>
    public const string Multisampling = Prefix + "Multisampling";
}
