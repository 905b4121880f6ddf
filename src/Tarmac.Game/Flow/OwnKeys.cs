using System.Globalization;

namespace Tarmac.Game;

/// <summary>
/// Every settings key the game keeps beyond the player's progress (<see cref="ProgressKeys"/>), in one place. They all
/// start with <see cref="Prefix"/>, so they never meet a progress key; a bad value in one of them falls back alone.
/// </summary>
public static class OwnKeys
{
    public const string Prefix = "Tarmac.";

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
