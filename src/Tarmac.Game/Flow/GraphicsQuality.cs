using System.Globalization;
using Tarmac.Engine;

namespace Tarmac.Game.Flow;

public enum ShadowQuality
{
    Off = 0,
    Low = 1,
    High = 2,
}

/// <summary>
/// How much the desktop window draws: the sun's shadows (off, low: a 1024² map over 50 m, high: 2048² over 70 m with
/// softer edges) and 4× multisampling. Kept in the settings store (<see cref="OwnKeys"/>);
/// chosen on the first start from the frame time the first scene takes with low shadows.
/// </summary>
public sealed record GraphicsQuality(ShadowQuality Shadows, bool Msaa)
{
    public static readonly GraphicsQuality Default = new(ShadowQuality.Low, false);

    public int ShadowMapSize => Shadows == ShadowQuality.High ? 2048 : 1024;
    public float ShadowHalfExtent => Shadows == ShadowQuality.High ? 35f : 25f;

    /// <summary>The stored choice, or null when none is stored yet; a bad value falls back to the default alone.</summary>
    public static GraphicsQuality? Read(SettingsStore store)
    {
        if (!store.HasKey(OwnKeys.Shadows) && !store.HasKey(OwnKeys.Multisampling)) return null;
        int s = store.HasKey(OwnKeys.Shadows) ? store.GetInt(OwnKeys.Shadows) : (int)Default.Shadows;
        int m = store.HasKey(OwnKeys.Multisampling) ? store.GetInt(OwnKeys.Multisampling) : Default.Msaa ? 1 : 0;
        return new GraphicsQuality(s is >= 0 and <= 2 ? (ShadowQuality)s : Default.Shadows, m is 0 or 1 ? m == 1 : Default.Msaa);
    }

    public void Write(SettingsStore store)
    {
        store.SetInt(OwnKeys.Shadows, (int)Shadows);
        store.SetInt(OwnKeys.Multisampling, Msaa ? 1 : 0);
    }

    /// <summary>
    /// The first start's choice from the median frame time with low shadows and no multisampling: high shadows
    /// need a third of the 60 fps budget to spare, multisampling about half.
    /// </summary>
    public static GraphicsQuality Choose(double medianMs) => medianMs switch
    {
        < 6.0 => new(ShadowQuality.High, true),
        < 9.0 => new(ShadowQuality.High, false),
        < 14.0 => new(ShadowQuality.Low, false),
        _ => new(ShadowQuality.Off, false),
    };

    /// <summary>Parses "off", "low" or "high".</summary>
    public static ShadowQuality ParseShadows(string s) => s.ToLowerInvariant() switch
    {
        "off" => ShadowQuality.Off,
        "low" => ShadowQuality.Low,
        "high" => ShadowQuality.High,
        _ => throw new ArgumentException($"--shadows takes off, low or high, not '{s}'"),
    };

    /// <summary>The options screen's rows for these keys: shadows apply at once, multisampling from the next start.</summary>
    public static void AddOptions(PlayerOptions options)
    {
        options.Add(new ChoiceOption(OwnKeys.Shadows, "Shadows", "low", ("off", "Off"), ("low", "Low"), ("high", "High")) { StoredAsIndex = true });
        options.Add(new ToggleOption(OwnKeys.Multisampling, "Smooth edges", Default.Msaa, asNumber: true));
    }

    /// <summary>The shadows the options screen shows now.</summary>
    public static ShadowQuality ShadowsOption(PlayerOptions options) =>
        options.Find(OwnKeys.Shadows) is ChoiceOption c ? (ShadowQuality)c.Index : Default.Shadows;

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"shadows {Shadows.ToString().ToLowerInvariant()}, multisampling {(Msaa ? "on" : "off")}");
}
