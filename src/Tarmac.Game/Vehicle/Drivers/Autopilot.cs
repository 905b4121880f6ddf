using System.Globalization;
using Tarmac.Game.Flow.Finish;
using Tarmac.Game.Spline;
using Tarmac.Game.Vehicle.Cameras;
using Tarmac.Game.Vehicle.Motion;
using Tarmac.Game.Waypoints;

namespace Tarmac.Game.Vehicle.Drivers;

/// <summary>
/// Drives a level car along its level road's waypoint chains: it steers at a point a speed-dependent
/// distance ahead on the path and lifts off or brakes before bends, so it reaches a corner no faster than
/// the corner allows. A level road may come in pieces ("Road", "Road 2", ...): they are driven in that order.
/// The car the level's camera follows is driven through the action map's virtual input, the path the keys
/// and pad take to it; any other car (the menu's attract drive, which the player's keys must not steer)
/// through its control fields.
/// With <see cref="keys"/> it drives as a player at a keyboard does instead: each steering key and
/// pedal is on or off, pressed as keys are, a reaction time after it saw why.
/// </summary>
public sealed class Autopilot : Component
{
    /// <summary>Drive with on/off presses, as a player at a keyboard does, instead of fractions.</summary>
    public bool keys;
    /// <summary>Seconds between what the keyboard driver sees and its keys going down or up.</summary>
    public float reaction = 0.25f;
    /// <summary>Steering wanted beyond which the keyboard driver holds a steering key (of full lock).</summary>
    public float steerKeyBand = 0.12f;

    public float topSpeed = 28f;
    /// <summary>The speed on a road straight as far as braking reaches (m/s); at most the top speed unless set higher.</summary>
    public float straightSpeed;
    /// <summary>The largest turn within reach (degrees) that still counts as straight.</summary>
    private const float StraightTurn = 4f;
    public float cornerSpeed = 9f;
    /// <summary>The turn over the look-out distance (degrees) at which the car is down to corner speed.</summary>
    public float fullTurn = 75f;
    public float braking = 7f;
    /// <summary>The speed at which the car passes a hazard it has to drive round (m/s).</summary>
    public float hazardSpeed = 13f;
    /// <summary>The gap kept between the car's side and a hazard's (m).</summary>
    public float clearance = 0.45f;
    /// <summary>The gap the keyboard driver keeps, wider: its line wanders by its taps.</summary>
    public float keysClearance = 1f;
    /// <summary>The share of the corner and passing speeds the keyboard driver takes: it steers late and coarsely.</summary>
    public float keysPace = 0.8f;

    private readonly List<Vec3> _points = [];
    private readonly List<float> _distance = [];
    private readonly List<float> _halfWidth = [];
    private readonly List<Hazard> _hazards = [];
    private VehicleControl? _car;
    private Rigidbody? _body;
    private int _index;
    private bool _told;
    private bool _looped;
    private bool _throughInput;
    private float _carHalfWidth = 1f;
    private float _wheelBase = 2.6f;
    // The keyboard driver's decisions, oldest first, waiting out the reaction time.
    private readonly Queue<(sbyte Steer, sbyte Pedal)> _pending = new();
    private float? _lastSteer;
    /// <summary>How fast the steering follows a held key, per physics step, as the driver has felt it.</summary>
    private float _steerRate = 0.05f;

    /// <summary>A box on or beside the road that the car must not touch, where it lies along the path and how the car passes it.</summary>
    private sealed class Hazard(SceneObject obj, BoxCollider box, bool moving)
    {
        public readonly SceneObject Obj = obj;
        public readonly BoxCollider Box = box;
        public readonly bool Moving = moving;
        public int Segment = -1;
        public float At;
        /// <summary>How fast it moves along the path (m/s; traffic driving the road's way is positive).</summary>
        public float AlongSpeed;
        public float HalfAlong;
        /// <summary>Where the car's centre passes, measured to the right of the path (0: the path itself clears it).</summary>
        public float Pass;
        /// <summary>True when the hazard lies where the car could touch it, so the car slows to pass it.</summary>
        public bool InTheWay;
        /// <summary>True when the car fits by it on one side or the other.</summary>
        public bool Fits = true;
        /// <summary>Where its centre lies, to the right of the path (m).</summary>
        public float Lateral;
    }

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
        BuildPath(SceneObject.Scene!, _points, _halfWidth);
        float sum = 0f;
        for (int i = 0; i < _points.Count; i++)
        {
            if (i > 0) sum += Vec3.Distance(_points[i - 1], _points[i]);
            _distance.Add(sum);
        }
        // A looped road closes on its first waypoint: the car goes round and round.
        _looped = _points.Count > 2 && sum > 0f && Vec3.DistanceSquared(_points[0], _points[^1]) < 1e-4f;
        if (_car != null)
        {
            _car.controlMode = ControlMode.touch;
            _car.activeControl = true;
            VehicleControl.ConnectWheel w = _car.carWheels.wheels;
            if (w.frontRight != null && w.backRight != null)
                _wheelBase = MathF.Max(1f, Vec3.Distance(w.frontRight.Position, w.backRight.Position));
            _throughInput = SceneObject.Scene!.FindComponent<VehicleCamera>()?.CarScript == _car;
            if (_throughInput) Input.Actions.Virtual.Take(this);
        }
        if (GetComponent<BoxCollider>() is { } own) _carHalfWidth = MathF.Abs(own.Size.X * SceneObject.LossyScale.X) / 2f;
        _index = Nearest(SceneObject.Position);
        // Hazards and moving blocks small enough to drive round (a fall zone under the road is not one of them).
        foreach (BoxCollider box in SceneObject.Scene!.FindComponents<BoxCollider>())
        {
            SceneObject o = box.SceneObject;
            if (box.IsTrigger) continue;
            // Traffic is driven round like a hazard, though touching it only bumps.
            bool moving = o.GetComponent<TrignometricMovement>() != null || o.GetComponent<RoadTraffic>() != null;
            if ((moving || o.GetComponent<Game_over_script>() != null) && MaxExtent(box.Size * o.LossyScale) < 6f)
                _hazards.Add(new Hazard(o, box, moving));
        }
        if (_points.Count >= 2)
            foreach (Hazard h in _hazards) Place(h);
    }

    private static float MaxExtent(Vec3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));

    /// <summary>
    /// Finds where a hazard lies along the path (near its last place when it has one) and picks the side to
    /// pass it on: the nearer line that keeps the car's side <see cref="clearance"/> off its footprint and on the deck.
    /// </summary>
    private void Place(Hazard h)
    {
        Vec3 c = h.Obj.Position;
        int from = h.Segment < 0 ? 0 : Math.Max(0, h.Segment - 6), to = h.Segment < 0 ? _points.Count - 2 : Math.Min(_points.Count - 2, h.Segment + 6);
        float bestSq = float.MaxValue;
        for (int i = from; i <= to; i++)
        {
            Vec3 a = _points[i], seg = _points[i + 1] - a;
            float lenSq = Flat(seg).LengthSquared();
            float t = lenSq > 0f ? Mathx.Clamp01(Vec3.Dot(Flat(c - a), Flat(seg)) / lenSq) : 0f;
            float sq = Flat(c - (a + seg * t)).LengthSquared();
            if (sq < bestSq) { bestSq = sq; h.Segment = i; h.At = _distance[i] + t * (_distance[i + 1] - _distance[i]); }
        }
        Vec3 dir = SegmentDirection(h.Segment), right = Vec3.Cross(Vec3.UnitY, dir);
        // The box's footprint across and along the path.
        Vec3 half = h.Box.Size * h.Obj.LossyScale / 2f;
        Vec3 ax = h.Obj.Right * half.X, az = h.Obj.Forward * half.Z;
        float across = MathF.Abs(Vec3.Dot(ax, right)) + MathF.Abs(Vec3.Dot(az, right));
        h.HalfAlong = MathF.Abs(Vec3.Dot(ax, dir)) + MathF.Abs(Vec3.Dot(az, dir));
        float lateral = Vec3.Dot(Flat(c - _points[h.Segment]), right);
        h.Lateral = lateral;
        float lo = lateral - across, hi = lateral + across;
        // Traffic is passed over a stretch of road, not beside one point: where the deck narrows within it (a
        // bridge just ahead), there is no room to pass, and the car follows instead of being caught half by.
        float deck = h.Moving ? NarrowestHalf(h.Segment, h.At - TrafficPassBehind, h.At + TrafficPassAhead) : _halfWidth[h.Segment];
        float room = MathF.Max(0f, deck - _carHalfWidth - 0.1f);
        // Moving things get a wider berth: they do not hold their line as a crate does.
        float keep = _carHalfWidth + (keys ? keysClearance : clearance) + (h.Moving ? 0.5f : 0f);
        h.InTheWay = hi > -keep - 1f && lo < keep + 1f && MathF.Abs(lateral) < _halfWidth[h.Segment] + 1f;
        h.Fits = true;
        if (lo >= keep || hi <= -keep) { h.Pass = 0f; return; }
        float onRight = hi + keep, onLeft = lo - keep;
        bool rightFits = onRight <= room, leftFits = onLeft >= -room;
        h.Fits = rightFits || leftFits;
        if (rightFits && leftFits) h.Pass = MathF.Abs(onRight) <= MathF.Abs(onLeft) ? onRight : onLeft;
        else if (rightFits) h.Pass = onRight;
        else if (leftFits) h.Pass = onLeft;
        // Neither side has the room: hug the edge with the wider gap.
        else h.Pass = -hi > lo ? room : -room;
    }

    /// <summary>Metres of road behind and ahead of traffic over which passing it must have room.</summary>
    private const float TrafficPassBehind = 20f, TrafficPassAhead = 60f;

    /// <summary>The least deck half-width at a segment and on the path between two distances along it.</summary>
    private float NarrowestHalf(int segment, float from, float to)
    {
        float least = _halfWidth[segment];
        for (int i = 0; i < _points.Count; i++)
        {
            float d = _distance[i];
            if (d >= from && d <= to) least = MathF.Min(least, _halfWidth[i]);
        }
        return least;
    }

    private Vec3 SegmentDirection(int i) => Mathx.SafeNormalize(Flat(_points[i + 1] - _points[i]));

    /// <summary>How far to the right of the path the car's line runs at a distance along it: hazards pull it to their passing side over a ramp.</summary>
    private float Offset(float s) => Line(s, out _);

    /// <summary>
    /// The line at a distance along the path: each hazard near it bounds the line on the side the car passes it
    /// (ramping in over its approach), and the line keeps as near the path as the bounds let it. Where the bounds
    /// cross (a crate on one side, traffic on the other, too close together) the standing hazards win: the line
    /// passes them, and the car is told it is squeezed, so it keeps behind the traffic until there is room.
    /// </summary>
    private float Line(float s, out bool squeezed)
    {
        float lower = float.NegativeInfinity, upper = float.PositiveInfinity;
        float lowerMoving = float.NegativeInfinity, upperMoving = float.PositiveInfinity;
        foreach (Hazard h in _hazards)
        {
            if (!h.InTheWay || h.Obj.IsDestroyed || !h.Obj.ActiveInHierarchy) continue;
            // Traffic with no room by it is followed, not passed: the line stays on the road behind it rather than
            // hugging an edge (on a narrow bridge that put the car on the rail, which held it there).
            if (h.Moving && !h.Fits) continue;
            float d = Apart(s, h.At) - h.HalfAlong - 3f;
            const float ramp = 14f;
            if (d >= ramp) continue;
            float w = d <= 0f ? 1f : 0.5f + 0.5f * MathF.Cos(MathF.PI * d / ramp);
            bool onItsRight = h.Pass >= h.Lateral;
            if (h.Moving && onItsRight) lowerMoving = MathF.Max(lowerMoving, h.Pass * w);
            else if (h.Moving) upperMoving = MathF.Min(upperMoving, h.Pass * w);
            else if (onItsRight) lower = MathF.Max(lower, h.Pass * w);
            else upper = MathF.Min(upper, h.Pass * w);
        }
        float lo = MathF.Max(lower, lowerMoving), hi = MathF.Min(upper, upperMoving);
        squeezed = lo > hi;
        if (!squeezed) return Mathx.Clamp(0f, lo, hi);
        return lower <= upper ? Mathx.Clamp(0f, lower, upper) : (lower + upper) / 2f;
    }

    private bool Squeezed(float s)
    {
        Line(s, out bool squeezed);
        return squeezed;
    }

    /// <summary>How far apart two distances along the path are (round the shorter way on a loop).</summary>
    private float Apart(float s, float t)
    {
        float d = MathF.Abs(s - t);
        return _looped ? MathF.Min(d, PathLength - d) : d;
    }

    /// <summary>The point on the car's line at a distance along the path.</summary>
    private Vec3 LinePoint(float s)
    {
        Vec3 p = PointAt(s, out int i);
        return p + Vec3.Cross(Vec3.UnitY, SegmentDirection(i)) * Offset(s);
    }
    /// <summary>The waypoints of the scene's road pieces in driving order ("Road", "Road 2", ...; else every road former in scene order).</summary>
    public static void BuildPath(Scene scene, List<Vec3> points) => BuildPath(scene, points, null);

    /// <summary>As <see cref="BuildPath(Scene, List{Vec3})"/>, with the half width of the deck at each point (the narrower piece where two meet).</summary>
    public static void BuildPath(Scene scene, List<Vec3> points, List<float>? halfWidths)
    {
        points.Clear();
        halfWidths?.Clear();
        var pieces = new SortedList<int, SplineFormer>();
        List<SplineFormer> formers = scene.FindComponents<SplineFormer>();
        foreach (SplineFormer f in formers)
            if (PieceNumber(f.SceneObject.Name) is int n && !pieces.ContainsKey(n)) pieces.Add(n, f);
        IEnumerable<SplineFormer> ordered = pieces.Count > 0 ? pieces.Values : formers;
        foreach (SplineFormer f in ordered)
        {
            if (f.WaypointsModule is not { } m) continue;
            // The shipped deck runs 4 m each side of the centre line before the kerbs.
            float half = 4f * MathF.Abs(f.SegmentScale.X * f.SceneObject.LossyScale.X);
            // The chain is in world space (the former samples its curve in world positions), unlike the lofted mesh.
            foreach (Waypoint w in m.Waypoints) Add(points, halfWidths, w.Position, half);
            if (m.IsLooped && m.Waypoints.Count > 0) Add(points, halfWidths, m.Waypoints[0].Position, half);
        }
    }

    // A piece starts where the one before it ends: the shared point is taken once, so no segment has zero length.
    private static void Add(List<Vec3> points, List<float>? halfWidths, Vec3 p, float half)
    {
        if (points.Count == 0 || Vec3.DistanceSquared(points[^1], p) > 1e-4f)
        {
            points.Add(p);
            halfWidths?.Add(half);
        }
        else if (halfWidths != null) halfWidths[^1] = MathF.Min(halfWidths[^1], half);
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
        return Math.Min(best, Math.Max(0, _points.Count - 2));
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
        for (int guard = 0; guard < _points.Count && Vec3.Dot(p - _points[_index + 1], _points[_index + 1] - _points[_index]) > 0f; guard++)
        {
            if (_index < _points.Count - 2) _index++;
            else if (_looped) _index = 0;
            else break;
        }
        Vec3 a = _points[_index], b = _points[_index + 1];
        Vec3 seg = b - a;
        float len = seg.Length();
        float along = len > 0f ? Vec3.Dot(p - a, seg) / len : 0f;
        Progress = _distance[_index] + along;
        foreach (Hazard h in _hazards)
        {
            if (!h.Moving) continue;
            float was = h.At;
            Place(h);
            h.AlongSpeed = Time.StepTime > 0f ? (h.At - was) / Time.StepTime : 0f;
        }

        float speed = Vec3.Dot(_body.Velocity, SceneObject.Forward);
        float v = MathF.Max(speed, 0f);
        // Pure pursuit on the car's line: the arc through the point ahead gives the wheel angle, and the
        // steering's own fall-off with speed is undone so the car turns the same arc at any speed.
        // The keyboard driver looks from where the car will be when its keys act, and further ahead.
        Vec3 from = p;
        float heading = Mathx.SignedAngle(Vec3.UnitZ, Flat(SceneObject.Forward), Vec3.UnitY);
        float look = 4f + 0.3f * v;
        if (keys)
        {
            from += Flat(_body.Velocity) * reaction;
            heading += _body.AngularVelocity.Y * Mathx.Rad2Deg * reaction;
            look += v * reaction;
        }
        Vec3 target = LinePoint(Progress + look);
        Vec3 to = Flat(target - from);
        float dist = MathF.Max(to.Length(), 0.5f);
        var facing = new Vec3(MathF.Sin(heading * Mathx.Deg2Rad), 0f, MathF.Cos(heading * Mathx.Deg2Rad));
        float alpha = Mathx.SignedAngle(facing, to, Vec3.UnitY) * Mathx.Deg2Rad;
        float wheel = MathF.Atan(2f * MathF.Sin(alpha) * _wheelBase / dist) * Mathx.Rad2Deg;
        float maxAngle = _car.carSetting.maxSteerAngle;
        float reachable = maxAngle / Mathx.Clamp(_car.speed / maxAngle, 1f, maxAngle);
        float steer = Mathx.Clamp(wheel / MathF.Max(reachable, 0.1f), -1f, 1f);

        // The sharpest turn within braking reach sets the speed to be at by then.
        float reach = 12f + speed * speed / (2f * braking) + (keys ? v * reaction : 0f);
        Vec3 here = Flat(PointAt(Progress + 2f, out _) - PointAt(Progress - 2f, out _));
        float turn = 0f;
        for (float d = 5f; d <= reach; d += 5f)
        {
            Vec3 there = Flat(PointAt(Progress + d + 2f, out _) - PointAt(Progress + d - 2f, out _));
            turn = MathF.Max(turn, Mathx.Angle(here, there));
        }
        float pace = keys ? keysPace : 1f;
        // A straight as far as braking reaches may be taken at the straight speed; any bend within reach eases the
        // car from the top speed down towards the corner speed.
        float wanted = turn <= StraightTurn ? MathF.Max(topSpeed, straightSpeed) : Mathx.Lerp(topSpeed, cornerSpeed * pace, turn / fullTurn);
        // A hazard to be passed: down to the passing speed by the time the car is beside it.
        foreach (Hazard h in _hazards)
        {
            if (!h.InTheWay || h.Obj.IsDestroyed || !h.Obj.ActiveInHierarchy) continue;
            float ahead = h.At - h.HalfAlong - Progress - (keys ? v * reaction : 0f);
            if (_looped && ahead < -PathLength / 2f) ahead += PathLength;
            if (ahead < -h.HalfAlong * 2f - 3f || ahead > reach + 20f) continue;
            // Traffic going the same way is passed that much faster; where there is no room by it, the car
            // follows it at its speed, a few lengths behind.
            float going = MathF.Max(0f, h.AlongSpeed);
            if (h.Moving && going > 0f && (!h.Fits || Squeezed(h.At)))
            {
                wanted = MathF.Min(wanted, going + MathF.Sqrt(2f * braking * MathF.Max(0f, ahead - 10f)) - (ahead < 10f ? 3f : 0f));
                continue;
            }
            float pass = hazardSpeed * pace + going;
            wanted = MathF.Min(wanted, MathF.Sqrt(pass * pass + 2f * braking * MathF.Max(0f, ahead - 8f)));
        }
        WantedSpeed = wanted;
        sbyte pedal = speed < WantedSpeed ? (sbyte)1 : speed > WantedSpeed + 2f && speed > 4f ? (sbyte)-1 : (sbyte)0;
        if (keys) PressKeys(steer, pedal);
        else Drive(steer, pedal, analog: true);
    }

    /// <summary>Steering and pedal to the car: from the next step through the input, or into its fields at once.</summary>
    private void Drive(float steer, sbyte pedal, bool analog)
    {
        if (_throughInput)
        {
            Input.Actions.Virtual.Drive(this, pedal > 0 ? 1f : 0f, pedal < 0 ? 1f : 0f, steer, handBrake: false, boost: false, analog);
            return;
        }
        _car!.steerAmount = steer;
        _car.accelFwd = pedal > 0 ? 1f : 0f;
        _car.accelBack = pedal < 0 ? -1f : 0f;
    }

    /// <summary>
    /// The keyboard driver. It knows the keys it has already decided on, so it foresees where the steering will
    /// be when its next decision acts, and taps: a steering key is held while the foreseen steering falls short of
    /// the steering wanted, let go once it reaches it (the steering then runs back towards straight); within the
    /// band around straight ahead it holds none. The throttle
    /// or brake key is held while it wants that pedal. Each decision goes down a reaction time after the step
    /// that made it, as presses (smoothed on the named axes as keys are).
    /// </summary>
    private void PressKeys(float steer, sbyte pedal)
    {
        float now = _car!.steer;
        if (_lastSteer is float last) _steerRate = MathF.Max(_steerRate, MathF.Abs(now - last));
        _lastSteer = now;
        float foreseen = now;
        foreach ((sbyte key, _) in _pending) foreseen = Mathx.MoveTowards(foreseen, key, _steerRate);
        sbyte side = 0;
        if (steer > steerKeyBand / 2f && foreseen < steer) side = 1;
        else if (steer < -steerKeyBand / 2f && foreseen > steer) side = -1;
        _pending.Enqueue((side, pedal));
        int delay = Math.Max(0, (int)MathF.Round(reaction / Time.FixedDeltaTime));
        if (_pending.Count <= delay) return;
        (sbyte s, sbyte acc) = _pending.Dequeue();
        Drive(s, acc, analog: false);
    }

    // What this driver holds must not outlive it into the next scene.
    protected override void OnDestroyed() => Input.Actions.Virtual.Release(this);

    /// <summary>The path point at a distance along it, and the segment it lies on; beyond the end the path runs straight on.</summary>
    private Vec3 PointAt(float s, out int segment)
    {
        int n = _points.Count;
        if (_looped)
        {
            s %= PathLength;
            if (s < 0f) s += PathLength;
        }
        if (s <= 0f) { segment = 0; return _points[0]; }
        if (s >= _distance[n - 1])
        {
            segment = n - 2;
            Vec3 dir = Mathx.SafeNormalize(_points[n - 1] - _points[n - 2]);
            return _points[n - 1] + dir * (s - _distance[n - 1]);
        }
        int i = Math.Max(0, Math.Min(_index, n - 2));
        while (i > 0 && _distance[i] > s) i--;
        while (i < n - 2 && _distance[i + 1] < s) i++;
        segment = i;
        float span = _distance[i + 1] - _distance[i];
        float t = span > 0f ? (s - _distance[i]) / span : 0f;
        return Vec3.Lerp(_points[i], _points[i + 1], t);
    }

    private static Vec3 Flat(Vec3 v) => v with { Y = 0f };
}

/// <summary>
/// Kept across scene loads when the program runs with the autopilot: puts an <see cref="Autopilot"/>
/// on the car that each level's camera places, and closes the level's goal panel when it shows.
/// </summary>
public sealed class AutopilotDriver : Component
{
    private Scene? _seen;
    private VehicleCamera? _camera;

    /// <summary>The cars drive with on/off keys through the level's key bindings (<see cref="Autopilot.keys"/>).</summary>
    public bool Keys { get; private set; }

    /// <summary>The speed the level drives aim at on a straight (m/s).</summary>
    public const float LevelTopSpeed = 45f;

    public static AutopilotDriver Engage(EngineHost host, bool keys = false)
    {
        var obj = new SceneObject("Autopilot");
        var driver = obj.AddComponent<AutopilotDriver>();
        driver.Keys = keys;
        host.Persistent.Add(obj);
        return driver;
    }

    // Engaged from a physics step, so the car drives off at the same step at every frame rate.
    protected override void OnPhysicsStep()
    {
        Find();
        // A replay drives the car with its recorded inputs.
        if (_camera is { Replaying: false, CarScript: { IsDestroyed: false } car } && car.GetComponent<Autopilot>() == null)
        {
            Autopilot pilot = car.SceneObject.AddComponent<Autopilot>();
            pilot.keys = Keys;
            // On a level's straights it goes as fast as a good player does, not at the attract drive's cruise.
            pilot.straightSpeed = LevelTopSpeed;
        }
    }

    protected override void OnFrame()
    {
        Find();
        // The driver answers the level's goal panel as a player would, so it does not stand over the drive.
        if (_camera?.Race_info_Panel is { ActiveSelf: true }) _camera.Hide_Race_Info_Panel_okbtn();
    }

    private void Find()
    {
        Scene? scene = Engine.ActiveScene;
        if (scene == null || scene == _seen) return;
        _seen = scene;
        _camera = scene.FindComponent<VehicleCamera>();
    }
}
