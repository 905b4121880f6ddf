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
}
