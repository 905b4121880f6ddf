using System.Diagnostics;
using System.Runtime;
using System.Text.Json;

namespace Tarmac.Engine.SceneManagement;

public sealed partial class SceneManager
{
    /// <summary>
    /// The collector's mode before the loads under way, while they hold off its full blocking collections: a load
    /// allocates tens of megabytes that nearly all survive, and a blocking full collection among them stops a frame
    /// for 10 to 20 ms. Background and young collections still run. Only when frames do not wait for the load (the window).
    /// </summary>
    private GCLatencyMode? _modeBeforeLoads;
    /// <summary>Whether loads whose frames do not wait for them hold off full blocking collections (the bench turns it off to compare).</summary>
    public bool HoldFullCollectionsInLoads { get; set; } = true;
    /// <summary>
    /// Bytes a load may allocate with no collection at all, to the end of the new scene's first frame; 0 (the default):
    /// young collections stay on. Measured, it only moves the stall: the region's start collects at once and the one
    /// collection after it copies everything the load made, 19 to 35 ms in one frame on level 10 (bench/README.md).
    /// </summary>
    public long NoCollectionBytes { get; set; }
    private bool _inNoCollectionRegion;
    /// <summary>Set by the switch: the mode goes back at the end of the new scene's first frame, its start hooks done.</summary>
    private bool _switched;
    /// <summary>
    /// Frames of a new scene so far, until its settling collections are done (−1 after), when frames do not wait for
    /// loads. A scene's first frame makes megabytes that last (its car, its start hooks); in a level that then
    /// allocates nothing they would stay young until the next load, whose slices would copy them on (a survivor
    /// takes two or three young collections to reach the oldest generation). From its second frame on, each frame
    /// ends with a young collection, three at least, until the young generations are nearly empty: out of the load,
    /// and out of the first frame's own work. Then a background full collection lets go of the old scene.
    /// </summary>
    private int _framesOfNewScene = -1;
    private const int LastSettlingFrame = 6;
    /// <summary>Three collections at least: the size left young that the runtime reports is not always up to date while a background collection runs.</summary>
    private const int FewestSettlingFrames = 4;

    private void HoldOffFullCollections()
    {
        // A no-collection region someone else opened is theirs to end; the mode cannot be set back to it.
        if (!HoldFullCollectionsInLoads || _modeBeforeLoads != null || GCSettings.LatencyMode == GCLatencyMode.NoGCRegion) return;
        _modeBeforeLoads = GCSettings.LatencyMode;
        GCSettings.LatencyMode = GCLatencyMode.SustainedLowLatency;
        if (NoCollectionBytes > 0)
        {
            try
            {
                _inNoCollectionRegion = GC.TryStartNoGCRegion(NoCollectionBytes);
            }
            catch (ArgumentOutOfRangeException)
            {
                _inNoCollectionRegion = false;
            }
        }
    }

    private void AllowFullCollections()
    {
        if (_modeBeforeLoads is not { } before) return;
        _modeBeforeLoads = null;
        if (_inNoCollectionRegion && GCSettings.LatencyMode == GCLatencyMode.NoGCRegion)
        {
            try
            {
                GC.EndNoGCRegion();
            }
            catch (InvalidOperationException)
            {
                // A collection ended the region already.
            }
        }
        _inNoCollectionRegion = false;
        if (GCSettings.LatencyMode != GCLatencyMode.NoGCRegion) GCSettings.LatencyMode = before;
    }
}
