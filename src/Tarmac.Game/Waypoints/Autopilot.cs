using System.Globalization;
using Tarmac.Engine;
using Tarmac.Game.Spline;

namespace Tarmac.Game.Waypoints;

/// <summary>
/// Drives a level car along its level road's waypoint chains through the same control fields the
/// on-screen buttons write: it steers at a point a speed-dependent distance ahead on the path and
/// lifts off or brakes before bends, so it reaches a corner no faster than the corner allows.
/// A level road may come in pieces ("Road", "Road 2", ...): they are driven in that order.
/// </summary>
public sealed class Autopilot : Component
{
    public float topSpeed = 28f;
    public float cornerSpeed = 9f;
    /// <summary>The turn over the look-out distance (degrees) at which the car is down to corner speed.</summary>
    public float fullTurn = 75f;
    public float braking = 7f;

    private readonly List<Vec3> _points = [];
    private readonly List<float> _distance = [];
    private readonly List<SceneObject> _hazards = [];
    private VehicleControl? _car;
    private Rigidbody? _body;
    private int _index;
    private bool _told;

    /// <summary>The path the car follows, joined from the road pieces in order.</summary>
    public IReadOnlyList<Vec3> Path => _points;
    /// <summary>How far along the path the car has come.</summary>
    public float Progress { get; private set; }
    public float PathLength => _distance.Count > 0 ? _distance[^1] : 0f;
    /// <summary>The speed the car aims at now (m/s).</summary>
    public float WantedSpeed { get; private set; }

    protected override void OnStart()
    {
        _car = GetComponent<VehicleControl>();
        _body = GetComponent<Rigidbody>();
        BuildPath(SceneObject.Scene!, _points);
        float sum = 0f;
        for (int i = 0; i < _points.Count; i++)
        {
            if (i > 0) sum += Vec3.Distance(_points[i - 1], _points[i]);
            _distance.Add(sum);
        }
        if (_car != null)
        {
            _car.controlMode = ControlMode.touch;
            _car.activeControl = true;
        }
        _index = Nearest(SceneObject.Position);
        // Hazards and moving blocks small enough to drive round (a fall zone under the road is not one of them).
        foreach (BoxCollider box in SceneObject.Scene!.FindComponents<BoxCollider>())
        {
            SceneObject o = box.SceneObject;
            bool obstacle = o.GetComponent<Game_over_script>() != null || o.GetComponent<TrignometricMovement>() != null;
            if (obstacle && MaxExtent(box.Size * o.LossyScale) < 6f) _hazards.Add(o);
        }
    }

    private static float MaxExtent(Vec3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));

    /// <summary>How far to the side of the path to aim, to pass the nearest hazard ahead that lies on the road.</summary>
    private float Dodge()
    {
        float nearest = float.MaxValue, offset = 0f;
        int last = Math.Min(_points.Count - 2, _index + 40);
        foreach (SceneObject h in _hazards)
        {
            if (h.IsDestroyed || !h.ActiveInHierarchy) continue;
            Vec3 hp = h.Position;
            for (int i = Math.Max(0, _index - 1); i <= last; i++)
            {
                Vec3 a = _points[i], seg = _points[i + 1] - a;
                float len = seg.Length();
                if (len <= 0f) continue;
                float t = Vec3.Dot(hp - a, seg) / len;
                if (t < 0f || t > len) continue;
                Vec3 dir = seg / len;
                Vec3 right = Mathx.SafeNormalize(Vec3.Cross(Vec3.UnitY, dir));
                float lateral = Vec3.Dot(hp - a, right);
                float ahead = _distance[i] + t - Progress;
                if (MathF.Abs(lateral) < 3.5f && ahead > -3f && ahead < 35f && ahead < nearest)
                {
                    nearest = ahead;
                    offset = Mathx.Clamp(lateral >= 0f ? lateral - 3.4f : lateral + 3.4f, -3f, 3f);
                }
                break;
            }
        }
        return offset;
    }

    /// <summary>The waypoints of the scene's road pieces in driving order ("Road", "Road 2", ...; else every road former in scene order).</summary>
    public static void BuildPath(Scene scene, List<Vec3> points)
    {
        points.Clear();
        var pieces = new SortedList<int, SplineFormer>();
        List<SplineFormer> formers = scene.FindComponents<SplineFormer>();
        foreach (SplineFormer f in formers)
            if (PieceNumber(f.SceneObject.Name) is int n && !pieces.ContainsKey(n)) pieces.Add(n, f);
        IEnumerable<SplineFormer> ordered = pieces.Count > 0 ? pieces.Values : formers;
        foreach (SplineFormer f in ordered)
        {
            if (f.WaypointsModule is not { } m) continue;
            foreach (Waypoint w in m.Waypoints) Add(points, w.Position);
            if (m.IsLooped && m.Waypoints.Count > 0) Add(points, m.Waypoints[0].Position);
        }
    }

    // A piece starts where the one before it ends: the shared point is taken once, so no segment has zero length.
    private static void Add(List<Vec3> points, Vec3 p)
    {
        if (points.Count == 0 || Vec3.DistanceSquared(points[^1], p) > 1e-4f) points.Add(p);
    }

    private static int? PieceNumber(string name)
    {
        if (name == "Road") return 1;
        if (name.StartsWith("Road ", StringComparison.Ordinal)
            && int.TryParse(name.AsSpan(5), NumberStyles.None, CultureInfo.InvariantCulture, out int n)) return n;
        return null;
    }

    private int Nearest(Vec3 p)
    {
        int best = 0;
        float bestSq = float.MaxValue;
        for (int i = 0; i < _points.Count; i++)
        {
            float sq = Vec3.DistanceSquared(_points[i], p);
            if (sq < bestSq) { bestSq = sq; best = i; }
        }
        return best;
    }

    protected override void OnPhysicsStep()
    {
        if (_car == null || _body == null) return;
        if (_points.Count < 2)
        {
            if (!_told) Log.Write($"Autopilot on '{Name}': the level has no road with waypoints; the car is left alone.");
            _told = true;
            return;
        }
        Vec3 p = SceneObject.Position;
        // Passed the next point when the car is beyond the plane through it across the path.
        while (_index < _points.Count - 2 && Vec3.Dot(p - _points[_index + 1], _points[_index + 1] - _points[_index]) > 0f) _index++;
        Vec3 a = _points[_index], b = _points[_index + 1];
        Vec3 seg = b - a;
        float len = seg.Length();
        float along = len > 0f ? Vec3.Dot(p - a, seg) / len : 0f;
        Progress = _distance[_index] + along;

        float speed = Vec3.Dot(_body.Velocity, SceneObject.Forward);
        float lookAhead = 6f + 0.45f * MathF.Max(speed, 0f);
        Vec3 target = PointAt(Progress + lookAhead);
        float dodge = Dodge();
        if (dodge != 0f)
        {
            Vec3 dir = Mathx.SafeNormalize(Flat(PointAt(Progress + lookAhead + 1f) - target));
            target += Vec3.Cross(Vec3.UnitY, dir) * dodge;
        }
        Vec3 to = target - p;
        float angle = Mathx.SignedAngle(Flat(SceneObject.Forward), Flat(to), Vec3.UnitY);
        _car.steerAmount = Mathx.Clamp(angle / 25f, -1f, 1f);

        // The sharpest turn within braking reach sets the speed to be at by then.
        float reach = 12f + speed * speed / (2f * braking);
        Vec3 here = Flat(PointAt(Progress + 2f) - PointAt(Progress - 2f));
        float turn = 0f;
        for (float d = 5f; d <= reach; d += 5f)
        {
            Vec3 there = Flat(PointAt(Progress + d + 2f) - PointAt(Progress + d - 2f));
            turn = MathF.Max(turn, Mathx.Angle(here, there));
        }
        WantedSpeed = Mathx.Lerp(topSpeed, cornerSpeed, turn / fullTurn);
        if (speed < WantedSpeed)
        {
            _car.accelFwd = 1f;
            _car.accelBack = 0f;
        }
        else if (speed > WantedSpeed + 2f && speed > 4f)
        {
            _car.accelFwd = 0f;
            _car.accelBack = -1f;
        }
        else
        {
            _car.accelFwd = 0f;
            _car.accelBack = 0f;
        }
    }

    /// <summary>The path point at a distance along it; beyond the end the path runs straight on.</summary>
    private Vec3 PointAt(float s)
    {
        int n = _points.Count;
        if (s <= 0f) return _points[0];
        if (s >= _distance[n - 1])
        {
            Vec3 dir = Mathx.SafeNormalize(_points[n - 1] - _points[n - 2]);
            return _points[n - 1] + dir * (s - _distance[n - 1]);
        }
        int i = Math.Max(0, Math.Min(_index, n - 2));
        while (i > 0 && _distance[i] > s) i--;
        while (i < n - 2 && _distance[i + 1] < s) i++;
        float span = _distance[i + 1] - _distance[i];
        float t = span > 0f ? (s - _distance[i]) / span : 0f;
        return Vec3.Lerp(_points[i], _points[i + 1], t);
    }

    private static Vec3 Flat(Vec3 v) => v with { Y = 0f };
}

/// <summary>
/// Kept across scene loads when the program runs with the autopilot: puts an <see cref="Autopilot"/>
/// on the car that each level's camera places.
/// </summary>
public sealed class AutopilotDriver : Component
{
    private Scene? _seen;
    private VehicleCamera? _camera;

    public static AutopilotDriver Engage(EngineHost host)
    {
        var obj = new SceneObject("Autopilot");
        var driver = obj.AddComponent<AutopilotDriver>();
        host.Persistent.Add(obj);
        return driver;
    }

    protected override void OnFrame()
    {
        Scene? scene = Engine.ActiveScene;
        if (scene == null) return;
        if (scene != _seen)
        {
            _seen = scene;
            _camera = scene.FindComponent<VehicleCamera>();
        }
        if (_camera?.CarScript is { IsDestroyed: false } car && car.GetComponent<Autopilot>() == null)
            car.SceneObject.AddComponent<Autopilot>();
    }
}
