using System.Runtime.CompilerServices;
using Tarmac.Engine;

namespace Tarmac.Game.Flow.Replays;

/// <summary>A replay asked for: the tape, and the panel to go back to with what it showed.</summary>
public sealed class ReplayRequest(RunTape tape)
{
    public RunTape Tape { get; } = tape;
    /// <summary>Back returns to the finish panel (else to the game-over panel).</summary>
    public bool FromVictory { get; init; }
    /// <summary>The finish's coins were already collected, so Back does not offer them again.</summary>
    public bool CoinsCollected { get; init; }
    public string TimeText { get; init; } = "";
    public string NoteText { get; init; } = "";
}

/// <summary>The replay waiting for its level to load: the level's run takes it when the scene is created.</summary>
public static class ReplaySession
{
    private sealed class Holder
    {
        public ReplayRequest? Pending;
    }

    private static readonly ConditionalWeakTable<EngineHost, Holder> Holders = [];

    public static void Request(EngineHost host, ReplayRequest request) => Holders.GetOrCreateValue(host).Pending = request;

    /// <summary>The pending replay of this level, once; a replay of another level is dropped.</summary>
    public static ReplayRequest? Take(EngineHost host, int buildIndex)
    {
        Holder h = Holders.GetOrCreateValue(host);
        ReplayRequest? r = h.Pending;
        h.Pending = null;
        return r != null && r.Tape.BuildIndex == buildIndex ? r : null;
    }
}
