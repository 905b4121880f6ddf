using Tarmac.Engine;
using Tarmac.Game.Spline;

namespace Tarmac.Game.Waypoints;

/// <summary>
/// The waypoint chain of a spline former. The chain itself comes later; the former already
/// calls it last in every rebuild and lets it draw, so its place in the rebuild order is fixed.
/// </summary>
[Record]
public sealed class WaypointsModule
{
    public void RecalculateWaypoints(SplineFormer splineFormer) { }

    public void DrawDebug(SplineFormer splineFormer, DebugDraw draw) { }
}
