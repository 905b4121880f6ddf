using System.Diagnostics;

namespace Tarmac.Engine.SceneManagement;

/// <summary>
/// Keeps each frame of a load short when frames do not wait for it (the window). A slice stops once its time
/// is used or once the load has allocated <see cref="SliceBytes"/> since the last young collection, and the
/// next slice begins with that collection; the load's worker jobs, once over the mark, wait between their
/// pieces for that collection. Nearly everything a load makes survives, and a young collection's pause is
/// about a millisecond per megabyte it copies: left to the runtime, it waits for tens of megabytes and stops
/// one frame for 10 to 20 ms; paced, each frame copies a few megabytes at most. A collection waits for the
/// workers to reach the end of a piece (up to a few budgets' worth of bytes): one that stops a worker inside a
/// piece waits for it to come to a halt and copies the piece's half-made data too.
/// </summary>
internal sealed class LoadPacer
{
    private readonly object _gate = new();
    private long _allocatedAtCollect;
    private long _sliceEnds = long.MaxValue;
    private volatile bool _active;
    private int _busyWorkers;
    /// <summary>Collections made, under the gate: waiting workers go on at the next one.</summary>
    private long _collections;
    /// <summary>Budgets' worth of bytes after which a slice collects even while a worker is inside a piece.</summary>
    private const int BudgetsBeforeCollectingUnderWorkers = 4;

    /// <summary>Main-thread milliseconds a slice stops after, between two pieces.</summary>
    public double SliceMilliseconds = 3;
    /// <summary>Bytes allocated (on any thread) after which a slice stops and the next begins with a young collection; long.MaxValue: never.</summary>
    public long SliceBytes = 2L << 20;

    private long AllocatedSinceCollect => GC.GetTotalAllocatedBytes(precise: false) - Volatile.Read(ref _allocatedAtCollect);
    private bool BytesSpent => SliceBytes != long.MaxValue && AllocatedSinceCollect >= SliceBytes;

    /// <summary>A load begins whose frames do not wait: its workers are paced from now on.</summary>
    public void Start() => _active = true;

    /// <summary>The start of a slice: the clock, then the collection owed by the last slice, which counts against this one's time.</summary>
    public void BeginSlice()
    {
        _active = true;
        _sliceEnds = Stopwatch.GetTimestamp() + (long)(SliceMilliseconds * Stopwatch.Frequency / 1000.0);
        if (BytesSpent && (Volatile.Read(ref _busyWorkers) == 0 || AllocatedSinceCollect >= BudgetsBeforeCollectingUnderWorkers * SliceBytes)) Collect();
    }

    /// <summary>A worker job of the load starts (pair with <see cref="WorkerEnds"/>); it is inside a piece until it waits for room.</summary>
    public void WorkerBegins() => Interlocked.Increment(ref _busyWorkers);

    public void WorkerEnds() => Interlocked.Decrement(ref _busyWorkers);

    /// <summary>True once this slice has used its time or its bytes; always false when nothing is paced (loads that frames wait for).</summary>
    public bool Spent => _active && (Stopwatch.GetTimestamp() >= _sliceEnds || BytesSpent);

    /// <summary>Clock ticks left in this slice (at least 0); long.MaxValue when nothing is paced.</summary>
    public long TicksLeft => _active && _sliceEnds != long.MaxValue ? Math.Max(0, _sliceEnds - Stopwatch.GetTimestamp()) : long.MaxValue;

    /// <summary>The load is over (or frames wait for it from now on): nothing is paced and no worker waits.</summary>
    public void Stop()
    {
        _active = false;
        _sliceEnds = long.MaxValue;
        lock (_gate) Monitor.PulseAll(_gate);
    }

    /// <summary>A young collection now; what the load made so far moves out of the young generation, and waiting workers go on.</summary>
    public void Collect()
    {
        GC.Collect(1, GCCollectionMode.Forced, blocking: true, compacting: false);
        Volatile.Write(ref _allocatedAtCollect, GC.GetTotalAllocatedBytes(precise: false));
        lock (_gate)
        {
            _collections++;
            Monitor.PulseAll(_gate);
        }
    }

    /// <summary>
    /// A background full collection, once a load's objects have reached the oldest generation: it lets go of the old
    /// scene while the new one plays, with pauses of a millisecond or so. Left alone, the next load's young collections
    /// find the oldest generation's budget spent by what the loads promoted and turn into blocking full ones of 20 ms
    /// and more. Skipped where the runtime has no background collections (it would block).
    /// </summary>
    public static void CollectOldInBackground()
    {
        if (AppContext.GetData("System.GC.Concurrent") is string s && bool.TryParse(s, out bool on) && !on) return;
        GC.Collect(2, GCCollectionMode.Forced, blocking: false, compacting: false);
    }

    /// <summary>Young generations this small after a collection count as empty.</summary>
    private const long YoungLeftWhenSettled = 512 << 10;

    /// <summary>A young collection; true when what is left young after it is next to nothing.</summary>
    public bool CollectUntilYoungIsEmpty()
    {
        Collect();
        GCMemoryInfo info = GC.GetGCMemoryInfo(GCKind.Ephemeral);
        ReadOnlySpan<GCGenerationInfo> gens = info.GenerationInfo;
        return gens.Length > 1 && gens[0].SizeAfterBytes + gens[1].SizeAfterBytes <= YoungLeftWhenSettled;
    }

    /// <summary>
    /// Called by a load's worker between two pieces: while the load's allocation is over the mark, waits for the
    /// collection the next slice begins with. Gives up after a while, so a worker never hangs on a stopped frame loop.
    /// </summary>
    public void WaitForRoom()
    {
        if (!_active || !BytesSpent) return;
        Interlocked.Decrement(ref _busyWorkers);
        try
        {
            lock (_gate)
            {
                // Until the next collection, not until the bytes fall under the mark: the old scene's frames allocate
                // too, and a worker that waited for room it never saw would never go on.
                long seen = _collections;
                long deadline = Environment.TickCount64 + 250;
                while (_active && _collections == seen)
                {
                    int left = (int)(deadline - Environment.TickCount64);
                    if (left <= 0) return;
                    Monitor.Wait(_gate, left);
                }
            }
        }
        finally
        {
            Interlocked.Increment(ref _busyWorkers);
        }
    }
}
