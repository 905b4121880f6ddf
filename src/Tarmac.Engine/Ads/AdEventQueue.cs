using System.Collections.Concurrent;

namespace Tarmac.Engine.Ads;

/// <summary>
/// Carries a network's events to the main thread. A network posts from wherever its work finishes
/// (a worker, a callback of its own); the engine delivers them in posting order at the start of the
/// next frame, so no handler ever runs inside another hook's call.
/// </summary>
public sealed class AdEventQueue
{
    private readonly ConcurrentQueue<Action> _pending = new();
    private readonly DevLog _log;

    public AdEventQueue(DevLog log) => _log = log;

    public int PendingCount => _pending.Count;

    public void Post(Action deliver)
    {
        ArgumentNullException.ThrowIfNull(deliver);
        _pending.Enqueue(deliver);
    }

    /// <summary>Delivers what was posted before this call; events posted by the handlers wait for the next frame.</summary>
    internal void Deliver()
    {
        int n = _pending.Count;
        for (int i = 0; i < n && _pending.TryDequeue(out Action? a); i++)
        {
            try { a(); }
            catch (Exception e) { _log.Error(e, "advertising event"); }
        }
    }
}
