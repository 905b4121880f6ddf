/*
 * Finds the point of the waypoint chain nearest to a position in two stages: the closest waypoint
 * first, then the segments around it. A caller that moves along the chain passes the last answer's
 * waypoint and pair back in, which keeps the search local and lets a change of pair be read as a
 * lap step or a turn back. With null and a default pair the whole chain is searched and no lap
 * step or wrong way can be reported.
 */
namespace Tarmac.Game.Waypoints;

public sealed partial class WaypointsModule
{
    /// <summary>
    /// Projects a position onto the chain. With a previous answer the search stays next to it (three
    /// waypoints, three segments), which is what lets the answer tell a lap crossing and a step back.
    /// </summary>
    public PathIntersectionData GetPathIntersectionData(Vec3 position, Waypoint? previousClosestWaypoint, WaypointPair previousWaypointPair)
    {
        int size = _waypoints.Count;
        if (size == 0) return default;

        // The window is never empty: clamped on an open chain, wrapped on a loop.
        Waypoint c = (previousClosestWaypoint != null
            ? GetClosestWaypoint(position, previousClosestWaypoint.Number - 1, previousClosestWaypoint.Number + 1)
            : GetClosestWaypoint(position))!;

        // The waypoint itself is the first candidate, so a position outside a corner, whose foot
        // falls on no segment, still gets an answer.
        Waypoint behind = c;
        Waypoint? inFront = c.Next;
        Vec3 closestPoint = c.Position;
        float pathDistance = c.DistancePosition;
        float distanceToPath = Vec3.Distance(c.Position, position);
        Vec3 projection = Vec3.Zero;
        Vec3 vectorToPath = c.Position - position;
        Vec3 pathDirection = c.Next != null ? c.Next.Position - c.Position : Vec3.Zero;

        int from = c.Number - 1, to = c.Number + 1;
        if (!_loop)
        {
            // Segment i starts at waypoint i, so an open chain's last start is size - 2: at the
            // end of five waypoints, 3 to 5 becomes 3 to 3.
            from = Math.Clamp(from, 0, size - 2);
            to = Math.Clamp(to, 0, size - 2);
        }
        for (int i = from; i <= to; i++)
        {
            Waypoint s = _waypoints[NormalizeWaypointIndex(i)];
            Waypoint? e = s.Next;
            if (e == null) continue;
            Vec3 d = e.Position - s.Position;
            Vec3 r = position - s.Position;
            float dd = Vec3.Dot(d, d);
            Vec3 p = dd > 0f ? d * (Vec3.Dot(r, d) / dd) : Vec3.Zero;
            // Together these two checks drop a foot beyond the segment's end or before its start.
            if (p.LengthSquared() > dd) continue;
            if (Vec3.Dot(p, d) < 0f) continue;
            Vec3 t = s.Position + p - position;
            float tl = t.Length();
            if (!(tl < distanceToPath)) continue;
            behind = s;
            inFront = e;
            closestPoint = s.Position + p;
            pathDistance = s.DistancePosition + p.Length();
            distanceToPath = tl;
            projection = p;
            vectorToPath = t;
            pathDirection = d;
        }

        Waypoint w0 = _waypoints[0];
        Waypoint? w1 = size > 1 ? _waypoints[1] : null;
        int loopIncrement = 0;
        // On a loop of five, going from pair (4, 0) to (0, 1) adds a lap and the reverse takes it
        // back.
        if (w1 != null && previousWaypointPair.InFront == w0 && inFront == w1) loopIncrement = 1;
        else if (w1 != null && previousWaypointPair.InFront == w1 && inFront == w0) loopIncrement = -1;
        // Going from pair (3, 4) to (2, 3) puts waypoint 3 ahead again, so only the call that sees
        // the change reports it.
        bool wrongWay = previousWaypointPair.Behind != null && previousWaypointPair.Behind == inFront;

        return new PathIntersectionData(new WaypointPair(behind, inFront), c, closestPoint, pathDistance, distanceToPath,
            projection, pathDirection, vectorToPath, loopIncrement, wrongWay);
    }

    public PathIntersectionData GetPathIntersectionData(Vec3 position, in PathIntersectionData previousData) =>
        GetPathIntersectionData(position, previousData.ClosestWaypoint, previousData.Waypoints);

    /// <summary>The path distance of a fresh projection.</summary>
    public float GetDistanceAtPoint(Vec3 position) => GetPathIntersectionData(position, null, default).PathDistance;
}
