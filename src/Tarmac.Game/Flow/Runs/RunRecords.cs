using System.Runtime.CompilerServices;
using Tarmac.Engine;

namespace Tarmac.Game.Flow.Runs;

/// <summary>
/// Best times per level in the settings store (<see cref="OwnKeys.BestTime"/>, milliseconds). A run beats the record
/// when it is strictly faster, or when there is none yet; a run with the autopilot driving never counts. A stored value
/// that is no time (zero, negative, or a text under the key) counts as no record and is logged once per run.
/// </summary>
public static class RunRecords
{
    private static readonly ConditionalWeakTable<SettingsStore, HashSet<string>> Told = [];

    /// <summary>The stored best time of a level, or null.</summary>
    public static int? Best(SettingsStore store, DevLog log, int buildIndex)
    {
        string key = OwnKeys.BestTime(buildIndex);
        if (store.Ints.TryGetValue(key, out int ms))
        {
            if (ms > 0) return ms;
            Tell(store, log, key, $"{ms} is not a time");
            return null;
        }
        if (store.Texts.TryGetValue(key, out string? text)) Tell(store, log, key, $"the text \"{text}\" is not a time");
        return null;
    }

    private static void Tell(SettingsStore store, DevLog log, string key, string why)
    {
        if (Told.GetOrCreateValue(store).Add(key)) log.Write($"Best time {key}: {why}; ignored (the next finish stores a new one).");
    }

    /// <summary>Takes a finished run: stores it when it beats the record; says whether it did, and the best before it.</summary>
    public static (bool NewRecord, int? Before) Submit(SettingsStore store, DevLog log, int buildIndex, int milliseconds, bool autopilot)
    {
        int? before = Best(store, log, buildIndex);
        if (autopilot || milliseconds <= 0) return (false, before);
        if (before is int b && milliseconds >= b) return (false, before);
        store.SetInt(OwnKeys.BestTime(buildIndex), milliseconds);
        return (true, before);
    }
}
