using System.Globalization;

namespace Tarmac.Game.Waypoints;

/// <summary>
/// Where a position meets the waypoint chain: the segment, the nearest point and its path distance,
/// and, against the previous answer, whether the chain's start was crossed or a segment was gone back.
/// A plain value: made whole once, copied in and out, never allocated.
/// </summary>
public readonly struct PathIntersectionData
{
    public readonly WaypointPair Waypoints;
    public readonly Waypoint? ClosestWaypoint;
    public readonly Vec3 ClosestPoint;
    public readonly float PathDistance;
    public readonly float DistanceToPath;
    public readonly Vec3 Projection;
    public readonly Vec3 VectorToPath;
    public readonly int LoopIncrement;
    public readonly bool WrongWay;
    public readonly Vec3 PathDirection;

    // pathDirection comes before vectorToPath here although it is the last field: callers pass it so.
    public PathIntersectionData(WaypointPair waypoints, Waypoint? closestWaypoint, Vec3 closestPoint, float pathDistance,
        float distanceToPath, Vec3 projection, Vec3 pathDirection, Vec3 vectorToPath, int loopIncrement, bool wrongWay)
    {
        Waypoints = waypoints;
        ClosestWaypoint = closestWaypoint;
        ClosestPoint = closestPoint;
        PathDistance = pathDistance;
        DistanceToPath = distanceToPath;
        Projection = projection;
        VectorToPath = vectorToPath;
        LoopIncrement = loopIncrement;
        WrongWay = wrongWay;
        PathDirection = pathDirection;
    }

    /// <summary>The engine's vector text: one decimal per component, culture-invariant.</summary>
    public static string VectorText(Vec3 v) => string.Format(CultureInfo.InvariantCulture, "({0:F1}, {1:F1}, {2:F1})", v.X, v.Y, v.Z);

    public override string ToString() =>
        "Waypoints:" + Waypoints + "\n"
        + "ClosestWaypoint:" + (ClosestWaypoint?.ToString() ?? "null") + "\n"
        + "PathDistance:" + PathDistance.ToString("F", CultureInfo.InvariantCulture) + "\n"
        + "DistanceToPath:" + DistanceToPath.ToString("F", CultureInfo.InvariantCulture) + "\n"
        + "Projection:" + VectorText(Projection) + "\n"
        + "VectorToPath:" + VectorText(VectorToPath) + "\n"
        + "PathDirection:" + VectorText(PathDirection);
}
