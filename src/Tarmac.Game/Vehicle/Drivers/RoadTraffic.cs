namespace Tarmac.Game.Vehicle.Drivers;

/// <summary>
/// A car of the level's traffic: it drives along the level road's waypoint chain in the lane it was placed
/// in (its offset to the right of the road's centre line), at a steady speed, round the bends and over the
/// pieces in driving order. Where the road ends it turns and comes back in the other lane. On a piece too
/// narrow for its lane it closes in towards the middle. With a kinematic rigid body (as the traffic template has) it
/// moves as a body of the physics, so a car meets it where it is and at its speed.
/// </summary>
public sealed class RoadTraffic : Component
{
    /// <summary>Metres a second along the road.</summary>
    public float speed = 15f;
    /// <summary>Half the car's width, kept inside the deck's edge.</summary>
    public float halfWidth = 1.1f;

    /// <summary>Metres a second the car moves across to a new lane.</summary>
    private const float LaneRate = 2f;

    private readonly List<Vec3> _points = [];
    private readonly List<float> _deckHalf = [];
    private readonly List<float> _distance = [];
    private float _along, _lane, _laneNow, _height;
    private int _direction = 1;
    private Rigidbody? _body;

    /// <summary>Distance along the road (m).</summary>
    public float Along => _along;
    /// <summary>+1 while it drives the road's way, −1 on the way back.</summary>
    public int Direction => _direction;

    protected override void OnStart()
    {
        _body = GetComponent<Rigidbody>();
        Autopilot.BuildPath(SceneObject.Scene!, _points, _deckHalf);
        float sum = 0f;
        for (int i = 0; i < _points.Count; i++)
        {
            if (i > 0) sum += Vec3.Distance(_points[i - 1], _points[i]);
            _distance.Add(sum);
        }
        if (_points.Count < 2) return;
        // Where it was placed: the nearest point of the road, its lane and its height above the deck.
        Vec3 p = SceneObject.Position;
        float best = float.MaxValue;
        for (int i = 0; i + 1 < _points.Count; i++)
        {
            Vec3 a = _points[i], seg = _points[i + 1] - a;
            float lenSq = Flat(seg).LengthSquared();
            float t = lenSq > 0f ? Mathx.Clamp01(Vec3.Dot(Flat(p - a), Flat(seg)) / lenSq) : 0f;
            Vec3 on = a + seg * t;
            float sq = Flat(p - on).LengthSquared();
            if (sq >= best) continue;
            best = sq;
            _along = _distance[i] + t * (_distance[i + 1] - _distance[i]);
            _lane = Vec3.Dot(Flat(p - on), Right(i));
            _height = p.Y - on.Y;
        }
        Place(float.PositiveInfinity);
    }

    protected override void OnPhysicsStep()
    {
        if (_points.Count < 2) return;
        float length = _distance[^1];
        _along += _direction * speed * Time.StepTime;
        if (_along > length || _along < 0f)
        {
            // The end of the road: turn round into the lane on the other side.
            _along = Mathx.Clamp(_along, 0f, length);
            _direction = -_direction;
            _lane = -_lane;
            _laneNow = _lane;
        }
        Place(LaneRate * Time.StepTime);
    }

    /// <summary>Stands on the road at the current distance, the lane closing in by at most <paramref name="laneStep"/> metres.</summary>
    private void Place(float laneStep)
    {
        Vec3 p = PointAt(_along, out int i);
        // The narrowest deck between here and as far ahead as closing in takes, so the car is in by where it narrows.
        float reach = speed * MathF.Abs(_lane) / LaneRate;
        float room = MathF.Max(0f, NarrowestHalf(i, _along + _direction * reach) - halfWidth);
        _laneNow = Mathx.MoveTowards(_laneNow, Mathx.Clamp(_lane, -room, room), laneStep);
        Vec3 dir = Mathx.SafeNormalize(Flat(_points[i + 1] - _points[i]));
        Vec3 position = p + Right(i) * _laneNow + Vec3.UnitY * _height;
        Quat rotation = Mathx.LookRotation(dir * _direction, Vec3.UnitY);
        if (_body is { IsKinematic: true })
        {
            _body.Velocity = dir * (_direction * speed);
            _body.MovePosition(position);
            _body.MoveRotation(rotation);
            return;
        }
        SceneObject.Position = position;
        SceneObject.Rotation = rotation;
    }

    /// <summary>The least deck half-width from the segment <paramref name="i"/> to the distance <paramref name="to"/>, either way along the road.</summary>
    private float NarrowestHalf(int i, float to)
    {
        float least = _deckHalf[i];
        int step = _direction > 0 ? 1 : -1;
        for (int k = i + (step > 0 ? 1 : 0); k >= 0 && k < _points.Count; k += step)
        {
            least = MathF.Min(least, _deckHalf[k]);
            if (step > 0 ? _distance[k] >= to : _distance[k] <= to) break;
        }
        return least;
    }

    private Vec3 Right(int i) => Vec3.Cross(Vec3.UnitY, Mathx.SafeNormalize(Flat(_points[i + 1] - _points[i])));

    private Vec3 PointAt(float s, out int segment)
    {
        int i = 0;
        while (i < _points.Count - 2 && _distance[i + 1] < s) i++;
        segment = i;
        float span = _distance[i + 1] - _distance[i];
        float t = span > 0f ? Mathx.Clamp01((s - _distance[i]) / span) : 0f;
        return Vec3.Lerp(_points[i], _points[i + 1], t);
    }

    private static Vec3 Flat(Vec3 v) => v with { Y = 0f };
}
