namespace Tarmac.Game.Waypoints;

/// <summary>
/// The waypoint chain of a spline former: points at even steps of the curve's length, optionally
/// looped and offset, rebuilt in place after the former's lofting, with the path queries the racing
/// components run every frame. Queries walk at most the whole chain (100 points) and allocate nothing.
/// </summary>
[Record]
public sealed partial class WaypointsModule
{
    public const int MinWaypoints = 2;
    public const int MaxWaypoints = 100;

    public bool Enabled;
    [Limit(0, 10000)] public int WaypointsNumber = 3;
    public Vec3 Shift;
    public bool DrawPath;
    public bool Loop;

    private readonly List<Waypoint> _waypoints = [];
    private float _pathLength;
    private bool _loop;
    private Waypoint? _first;
    private Waypoint? _last;
    // Offsets are worked out from the unshifted chain before any waypoint moves.
    private readonly Vec3[] _offsets = new Vec3[MaxWaypoints];

    /// <summary>The live chain (never a copy, never replaced).</summary>
    public List<Waypoint> Waypoints => _waypoints;
    public float PathLength => _pathLength;
    /// <summary>Whether the last rebuild closed the chain.</summary>
    public bool IsLooped => _loop;

    // ---------------------------------------------------------------- rebuild

    public void RecalculateWaypoints(IWaypointPath splineFormer)
    {
        ArgumentNullException.ThrowIfNull(splineFormer);
        if (!Enabled)
        {
            _waypoints.Clear();
            return;
        }
        WaypointsNumber = Math.Clamp(WaypointsNumber, MinWaypoints, MaxWaypoints);
        bool loop = splineFormer.ClosesLoop || Loop;
        Vec3[] points = splineFormer.GetSplinePoints(WaypointsNumber + (loop ? 1 : 0));
        // A looped chain drops the extra sample: on a looped spline it repeats the first.
        Rebuild(points, loop ? points.Length - 1 : points.Length, loop);
    }

    /// <summary>Lays the chain on the first count points: links, offsets, path distances.</summary>
    internal void Rebuild(Vec3[] points, int count, bool loop)
    {
        _loop = loop;
        UpdateWaypoints(points, count);
        if (_waypoints.Count == 0) return;

        _first = _waypoints[0];
        _last = _waypoints[^1];
        _first.Previous = _loop ? _last : null;
        _last.Next = _loop ? _first : null;

        for (int i = 0; i < _waypoints.Count; i++)
        {
            Waypoint w = _waypoints[i];
            Vec3 direction;
            if (w.Next != null) direction = w.Next.Position - w.Position;
            else if (w.Previous != null) direction = w.Position - w.Previous.Position;
            else
            {
                _offsets[i] = Vec3.Zero;
                continue;
            }
            // A zero direction gives no rotation: the shift then applies unturned.
            _offsets[i] = Vec3.Transform(Shift, Mathx.LookRotation(direction, Vec3.UnitY));
        }
        for (int i = 0; i < _waypoints.Count; i++)
        {
            _waypoints[i].Position += _offsets[i];
            _waypoints[i].Number = i;
        }

        _pathLength = 0f;
        for (int i = 0; i < _waypoints.Count; i++)
        {
            Waypoint w = _waypoints[i];
            w.DistancePosition = _pathLength;
            if (w.Next == null) break;
            _pathLength += Vec3.Distance(w.Position, w.Next.Position);
        }
    }

    /// <summary>Moves the chain onto the points, reusing every waypoint object at an index that still exists.</summary>

    private void UpdateWaypoints(Vec3[] points, int count)
    {
        int keep = Math.Min(count, _waypoints.Count);
        while (_waypoints.Count < count) _waypoints.Add(new Waypoint());
        if (_waypoints.Count > count) _waypoints.RemoveRange(keep, _waypoints.Count - keep);
        for (int i = 0; i < count; i++)
        {
            Waypoint w = _waypoints[i];
            w.Position = points[i];
            if (i < count - 1) w.Next = _waypoints[i + 1];
            if (i > 0) w.Previous = _waypoints[i - 1];
        }
    }

    // ---------------------------------------------------------------- distance queries

    internal float NormalizeDistancePosition(float distancePosition)
    {
        if (!_loop) return Math.Clamp(distancePosition, 0f, _pathLength);
        if (_pathLength <= 0f) return 0f;
        float p = distancePosition % _pathLength;
        while (p < 0f) p += _pathLength;
        return p;
    }

    public WaypointPair GetWaypointsAtPart(float part) => GetWaypointsAtDistance(_pathLength * part);

    public WaypointPair GetWaypointsAtDistance(float distancePosition)
    {
        if (_waypoints.Count == 0) return default;
        float p = NormalizeDistancePosition(distancePosition);
        for (int i = 0; i < _waypoints.Count; i++)
        {
            Waypoint w = _waypoints[i];
            if (w.DistancePosition > p) return new WaypointPair(w.Previous, w);
        }
        return new WaypointPair(_last, _last?.Next);
    }

    public Vec3 GetPointAtDistance(float distancePosition)
    {
        if (_waypoints.Count == 0) return Vec3.Zero;
        float p = NormalizeDistancePosition(distancePosition);
        WaypointPair pair = GetWaypointsAtDistance(p);
        if (pair.Behind != null && pair.InFront != null)
        {
            float between = pair.DistanceBetween;
            // Two waypoints on one spot: the segment has no inside, so its start stands for it.
            float t = between > 0f ? Mathx.Clamp01((p - pair.Behind.DistancePosition) / between) : 0f;
            return pair.Behind.Position + (pair.InFront.Position - pair.Behind.Position) * t;
        }
        return pair.Behind?.Position ?? pair.InFront?.Position ?? Vec3.Zero;
    }

    // ---------------------------------------------------------------- closest waypoint

    public Waypoint? GetClosestWaypoint(SceneObject transform) => GetClosestWaypoint(transform.Position);

    public Waypoint? GetClosestWaypoint(Vec3 position) => GetClosestWaypoint(position, 0, _waypoints.Count - 1);

    public Waypoint? GetClosestWaypoint(Vec3 position, int minIndex, int maxIndex)
    {
        int size = _waypoints.Count;
        if (size == 0) return null;
        if (!_loop)
        {
            minIndex = Math.Clamp(minIndex, 0, size - 1);
            maxIndex = Math.Clamp(maxIndex, 0, size - 1);
        }
        if (maxIndex < minIndex) return null;
        Waypoint? best = null;
        float bestSq = float.MaxValue;
        for (int i = minIndex; i <= maxIndex; i++)
        {
            Waypoint w = _waypoints[NormalizeWaypointIndex(i)];
            float sq = Vec3.DistanceSquared(w.Position, position);
            if (sq < bestSq)
            {
                bestSq = sq;
                best = w;
            }
        }
        return best;
    }

    public int NormalizeWaypointIndex(int index)
    {
        int size = _waypoints.Count;
        if (size == 0) return 0;
        if (!_loop) return Math.Clamp(index, 0, size - 1);
        int r = index % size;
        return r < 0 ? r + size : r;
    }

    // ---------------------------------------------------------------- debug drawing

    /// <summary>Arrows along the chain in the caller's colour, the closing segment of a loop included.</summary>
    public void DrawGizmos(DebugDraw draw)
    {
        if (!Enabled || !DrawPath) return;
        DrawChain(draw);
    }

    /// <summary>The chain's arrows whatever the settings say (the road editor shows the chain it edits).</summary>
    public void DrawChain(DebugDraw draw)
    {
        for (int i = 0; i < _waypoints.Count; i++)
        {
            Waypoint w = _waypoints[i];
            if (w.Next != null) DrawArrow(draw, w.Position, w.Next.Position - w.Position, 0.25f, 20f);
        }
    }

    internal static void DrawArrow(DebugDraw draw, Vec3 pos, Vec3 direction, float arrowHeadLength, float arrowHeadAngle)
    {
        draw.Ray(pos, direction);
        Vec3 tip = pos + direction;
        Quat r = Mathx.LookRotation(direction, Vec3.UnitY);
        Vec3 right = Vec3.Transform(Vec3.Transform(Vec3.UnitZ, Mathx.Euler(0f, 180f + arrowHeadAngle, 0f)), r);
        Vec3 left = Vec3.Transform(Vec3.Transform(Vec3.UnitZ, Mathx.Euler(0f, 180f - arrowHeadAngle, 0f)), r);
        draw.Ray(tip, right * arrowHeadLength);
        draw.Ray(tip, left * arrowHeadLength);
    }
}
